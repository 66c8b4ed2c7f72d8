namespace Shirokage.Backend.Title;

/// <summary>The title file is missing or wrong; the message names every problem.</summary>
internal sealed class TitleFileException(string message) : Exception(message);

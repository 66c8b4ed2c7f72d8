using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// A stretch of a label's text drawn in one style. <see cref="Color"/> is null where the label's own
/// colour applies.
/// </summary>
public readonly record struct TextRun(string Text, ColorRgba? Color, bool Bold);

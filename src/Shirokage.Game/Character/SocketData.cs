using Shirokage.Engine.Core;

namespace Shirokage.Game.Character;

/// <summary>Marks a weapon attachment point; the object's name is the socket's name.</summary>
public sealed class SocketData : Component;

using Shirokage.Engine.Core;

namespace Shirokage.Game.Shop;

/// <summary>The remove-adverts offer of the special shop; its offer and price come with the special shop.</summary>
public sealed class AdsButtonElement : Component;

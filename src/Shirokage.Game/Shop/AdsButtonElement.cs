// PLACEHOLDER: replaced by the owner of this class.
using Shirokage.Engine.Core;

namespace Shirokage.Game.Shop;

/// <summary>The remove-adverts offer.</summary>
public sealed class AdsButtonElement : Component;

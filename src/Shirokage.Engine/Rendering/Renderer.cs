using Shirokage.Engine.Core;

namespace Shirokage.Engine.Rendering;

/// <summary>Something the host draws for its object while the component is enabled and the object active.</summary>
public abstract class Renderer : Component
{
}

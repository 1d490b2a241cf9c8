using Chainring.Engine.Rendering;

namespace Chainring.Engine.Core;

public sealed partial class Scene
{
    /// <summary>The scene's live cameras, in the order they went live (a camera adds itself when enabled).</summary>
    internal readonly List<Camera> Cameras = new();
}

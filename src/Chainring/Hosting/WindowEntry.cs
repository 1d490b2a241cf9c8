using Chainring.Engine.Core;
using Chainring.Engine.Platform;

namespace Chainring.Hosting;

/// <summary>Starts the windowed engine with a scene built by the caller.</summary>
public static class WindowEntry
{
    public static int Run(WindowOptions o, Action<Runtime> buildScene)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return 2;
        }
        var runtime = new Runtime(headless: false);
        buildScene(runtime);
        return WindowHost.Run(runtime, o);
    }

    /// <summary>Registers the demo scene and loads it.</summary>
    public static void BuildDemo(Runtime runtime)
    {
        runtime.RegisterScene(DemoScene.Name, DemoScene.Build);
        runtime.LoadSceneNow(DemoScene.Name);
    }
}

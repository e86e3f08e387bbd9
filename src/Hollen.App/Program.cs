using Hollen.Engine;

namespace Hollen.App;

public static class Program
{
    public static int Main(string[] args)
    {
        using var world = new World();
        world.Log.AddSink(new TextLogSink(Console.Error));
        var host = new SteppingHost(world);
        host.Step(1);
        Console.Error.WriteLine("Hollen runs headless for now.");
        return 0;
    }
}

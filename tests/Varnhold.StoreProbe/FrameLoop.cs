using Varnhold.Platform;

/// <summary>The probe's frame loop: the engine saves each frame's <see cref="FrameWrites"/> at its end.</summary>
public static class FrameLoop
{
    public static int Run(string dataFolder)
    {
        using var folder = DataFolder.TryOpen(dataFolder, out _, out string problem);
        if (folder == null)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        var engine = new Engine(new EngineOptions { DataDirectory = folder.Path, Log = new DebugLog { WriteToConsole = false } });
        int frame = engine.Store.GetInt("frame");
        Console.Out.WriteLine($"loaded {frame}");
        var writer = engine.CreateObject("writer").AddComponent<Writer>();
        writer.Next = frame + 1;
        while (true)
        {
            engine.Step(1f / 60f);
            if (engine.Store.IsDirty)
            {
                Console.Error.WriteLine("flush failed");
                return 1;
            }
            // The frame has ended and its keys are on disk.
            Console.Out.WriteLine($"frame {writer.Next - 1}");
        }
    }

    sealed class Writer : Component
    {
        public int Next;
        protected override void OnFrame() => FrameWrites.Apply(Store, Next++);
    }
}

/*
 * Measures the engine core without a window: whole frames over a scene of 10,000 objects, starting
 * and resuming sequences, and writing preferences. Run calls the four measurements in turn, and
 * they share nothing but the table they add rows to. The frame and sequence measurements build
 * engines of their own, load a scene made in code and drive it with a fixed frame time, so the
 * simulated time does not depend on the machine's speed. The preference part works on a real file
 * in a temporary folder, which it deletes at the end.
 */
using Furrow.Engine;
using GameEngine = Furrow.Engine.Engine;

namespace Furrow.Bench;

/// <summary>The engine core: the frame loop under load, sequences, preference writes.</summary>
public sealed class EngineSuite : IBenchSuite
{
    public string Name => "engine";

    private const int Objects = 10_000, Behaviours = 1_000;
    private const float FrameTime = 1f / 60f;

    public void Run(string[] args)
    {
        var table = new BenchTable("engine");
        FrameLoop(table);
        SequenceStarts(table);
        SequenceResumes(table);
        PreferenceWrites(table);
        table.Print();
    }

    private static void FrameLoop(BenchTable table)
    {
        // Each variant gets a new engine, so the scenery run inherits no objects or sequences from
        // the plain one.
        foreach (bool scenery in new[] { false, true })
        {
            var engine = new GameEngine();
            engine.Scenes.Register("load", () => BuildLoadScene(scenery));
            engine.Scenes.LoadNow("load");
            var s = BenchTable.Measure(300, 600, () =>
            {
                engine.Input.BeginFrame();
                engine.RunFrame(FrameTime);
            });
            string note = scenery
                ? "the same plus 100 animated props, 100 walkers, 4 looping sounds, 2 cameras"
                : $"{Objects} objects, {Behaviours} behaviours, {engine.Sequences.Count} sequences";
            // Bytes is the sum over all measured frames, not a per-frame figure, so even one small
            // allocation in 600 frames shows in the note.
            if (s.Bytes != 0) note += $"  ALLOCATES {s.Bytes} B in 600 frames";
            table.Add(scenery ? "frame with scenery" : "frame", s, note: note);
        }
    }

    /// <summary>100 roots of 99 leaves each plus the root; every tenth leaf carries a behaviour that moves it and runs one sequence.</summary>
    private static Scene BuildLoadScene(bool scenery)
    {
        var scene = new Scene("load");
        int made = 0;
        for (int r = 0; r < 100; r++)
        {
            var root = new GameObject("root" + r);
            scene.AddRoot(root);
            made++;
            // The counter names the leaves and counts the roots too: 100 × (1 root + 99 leaves) =
            // 10,000, which has to agree with the Objects constant quoted in the note.
            for (int c = 0; c < 99; c++, made++)
            {
                var obj = new GameObject("obj" + made, made % 3 == 0 ? "wheatcutting" : "Untagged");
                // c = 0, 10 … 90 gives 10 workers per root, 1,000 in all, matching the Behaviours
                // constant. Those at c = 0, 20 … 80, half of them, resume their sequence every
                // frame.
                if (c % 10 == 0) obj.AddComponent(new Worker { EveryFrame = c % 20 == 0 });
                root.AddChild(obj);
            }
        }
        if (scenery) AddScenery(scene);
        return scene;
    }

    /// <summary>
    /// Adds the animated, moving, sounding and camera objects under one extra root. All 100
    /// controllers share one clip; its second track targets "blade", the name of the child each
    /// prop is given, so renaming one means renaming the other.
    /// </summary>
    private static void AddScenery(Scene scene)
    {
        var spin = new AnimationClip
        {
            Length = 2f,
            Loop = true,
            Tracks =
            {
                new AnimationTrack { Poses = [new(0, default, default), new(2, new(0, 1, 0), new(0, 360, 0))] },
                new AnimationTrack { Target = "blade", Actives = [new(0, true), new(1, false)] },
            },
        };
        var props = new GameObject("props");
        scene.AddRoot(props);
        for (int i = 0; i < 100; i++)
        {
            var prop = new GameObject("prop" + i);
            prop.AddChild(new GameObject("blade"));
            prop.AddComponent(new AnimationController { Clip = spin });
            var walker = new GameObject("walker" + i);
            walker.AddComponent(new PathMover { Loop = true, Speed = 2f, Waypoints = [new(i, 0, 0), new(i, 0, 10), new(i + 5, 0, 10)] });
            props.AddChild(prop);
            props.AddChild(walker);
        }
        var tone = new AudioClip("tone", new float[22050], 22050, 1);
        for (int i = 0; i < 4; i++)
        {
            var sound = new GameObject("sound" + i);
            sound.AddComponent(new AudioSource { Clip = tone, Loop = true, PlayOnEnable = true });
            props.AddChild(sound);
        }
        for (int i = 0; i < 2; i++)
        {
            var cam = new GameObject("cam" + i);
            cam.AddComponent(new CinematicCamera { Priority = i });
            props.AddChild(cam);
        }
    }

    /// <summary>
    /// Gives the frame loop steady work: Update writes the transform each frame, and Pulse keeps
    /// one sequence running per worker.
    /// </summary>
    private sealed class Worker : Behaviour
    {
        public bool EveryFrame;
        private float _phase;

        protected internal override void Start() => StartSequence("Pulse");

        protected internal override void Update()
        {
            _phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new(p.X, MathF.Sin(_phase), p.Z);
        }

        private IEnumerator<float> Pulse()
        {
            while (true)
            {
                // Flipping the sign keeps the phase bounded. Resumed every frame with step d it
                // goes d, -d, 0, 0, d and so on; the others wait 0.25 s, about 15 frames, between
                // flips.
                _phase = -_phase;
                yield return EveryFrame ? 0f : 0.25f;
            }
        }
    }

    /// <summary>
    /// Carries the two sequences the sequence rows start by name: Hold runs one step and then waits
    /// about 1e6 s, so it only costs its start, while Spin is due again on every pass.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public int Steps;

        private IEnumerator<float> Hold()
        {
            yield return 1e6f;
        }

        private IEnumerator<float> Spin()
        {
            while (true) { Steps++; yield return 0f; }
        }
    }

    /// <summary>
    /// Builds an engine with a single object and returns its behaviour for direct use. The factory
    /// hands out the same captured owner on every call, so the scene should be loaded only once.
    /// The frame run here lets the object go live before a caller starts sequences on it.
    /// </summary>
    private static (GameEngine Engine, Owner Owner) OwnerWorld()
    {
        var engine = new GameEngine();
        var owner = new Owner();
        engine.Scenes.Register("one", () =>
        {
            var scene = new Scene("one");
            var obj = new GameObject("owner");
            obj.AddComponent(owner);
            scene.AddRoot(obj);
            return scene;
        });
        engine.Scenes.LoadNow("one");
        engine.RunFrame(FrameTime);
        return (engine, owner);
    }

    private static void SequenceStarts(BenchTable table)
    {
        const int batch = 1_000;
        var (engine, owner) = OwnerWorld();
        // One start is too short to time well, so each sample covers 1,000 and Add divides by
        // that: 500 µs a sample reads as 0.5 µs. The clean-up stops the sequences and runs a frame
        // unmeasured, to keep them from piling up over the 220 batches.
        var s = BenchTable.Measure(20, 200,
            () => { for (int i = 0; i < batch; i++) owner.StartSequence("Hold"); },
            () => { owner.StopSequence("Hold"); engine.RunFrame(FrameTime); });
        table.Add("sequence start", s, batch, "by name, first step run; the bytes are the iterator");
    }

    private static void SequenceResumes(BenchTable table)
    {
        const int running = 10_000;
        var (engine, owner) = OwnerWorld();
        for (int i = 0; i < running; i++) owner.StartSequence("Spin");
        double clock = 0;
        // Calls Resume directly, leaving the rest of the frame out of the figure. The clock moves
        // on one frame per call, and the result is divided by the 10,000 sequences.
        var s = BenchTable.Measure(50, 500, () => engine.Sequences.Resume(clock += FrameTime));
        table.Add("sequence resume", s, running, $"{running} sequences due each pass");
    }

    private static void PreferenceWrites(BenchTable table)
    {
        string folder = Path.Combine(Path.GetTempPath(), "furrow-bench-" + Environment.ProcessId);
        try
        {
            var store = PreferenceStore.Open(Path.Combine(folder, "preferences.json"), Console.Error.WriteLine);
            for (int i = 1; i <= 10; i++) store.SetInt("lock" + i, 1);
            // Written out now, so that the "no change" row below starts with nothing pending.
            store.Flush();

            double clock = 0;
            float music = 0;
            var idle = BenchTable.Measure(100, 2000, () => store.Tick(clock += FrameTime));
            table.Add("prefs Tick, no change", idle);

            // Taken before the warm-up, so the note's counts cover all 600 + 1,200 frames, which
            // is 30 s of simulated time.
            int before = store.WritesCompleted, queuedBefore = store.BatchesQueued;
            var slider = BenchTable.Measure(600, 1200, () =>
            {
                // The value grows on each call, so every frame brings a real change.
                store.SetFloat("Music", music += 1e-4f);
                store.Tick(clock += FrameTime);
            });
            // The counts in the note are read only after the writer has had time to finish.
            store.WaitForWriter(TimeSpan.FromSeconds(10));
            table.Add("prefs SetFloat+Tick a frame", slider,
                note: $"{1800 * FrameTime:0} s of frames: {store.BatchesQueued - queuedBefore} batches handed over, {store.WritesCompleted - before} written (the writer keeps the newest)");

            // The same slider at the real frame pace: the writer keeps up, so each batch is a write.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            before = store.WritesCompleted;
            int frame = 0;
            var paced = BenchTable.Measure(0, 180, () =>
            {
                store.SetFloat("Music", music += 1e-4f);
                // The simulated clock has reached about 65 s by now (2,100 + 1,800 frames), so
                // starting at 100 keeps the store's time moving forward.
                store.Tick(100 + wall.Elapsed.TotalSeconds);
            }, () =>
            {
                // Waits, unmeasured, for the frame's due time counted from the start, so an
                // overlong sleep shortens the next wait instead of adding up.
                frame++;
                while (wall.Elapsed.TotalSeconds < frame * FrameTime) Thread.Sleep(1);
            });
            store.WaitForWriter(TimeSpan.FromSeconds(10));
            table.Add("prefs SetFloat+Tick, real pace", paced,
                note: $"{wall.Elapsed.TotalSeconds:0.0} s of real frames: {store.WritesCompleted - before} file writes");

            int counter = 0;
            var flush = BenchTable.Measure(10, 200, () =>
            {
                store.SetInt("counter", ++counter);
                store.Flush();
            });
            table.Add("prefs Flush (change, write, fsync, rename)", flush);
        }
        finally
        {
            // An IOException here, including one for a folder that was never made, must not cost
            // the results already measured.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

namespace Coil.Engine;

public sealed partial class Runtime
{
    // --- the frame ----------------------------------------------------------------------------------

    /// <summary>Run one frame of <paramref name="realSeconds"/> real time, in the order written on <see cref="Behaviour"/>.</summary>
    public void Frame(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        realSeconds = ReplayFrame(realSeconds);
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realSeconds;
        t.UnscaledNow += realSeconds;

        // 1. input and UI pointer events
        long ph = Profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Input.BeginFrame();
        Ui.DispatchPointer();
        Input.ResolveVirtual();

        // under a full-screen ad (one may have come up from a press just now) the scene is held:
        // its clock stands and none of its hooks, steps or sequences run; the ad layer runs on real time
        if (SceneHeld)
        {
            t.DeltaTime = 0f;
            HeldFrame();
            return;
        }
        Phase(ref ph, "input");
        float scaled = realSeconds * t.TimeScale;
        t.DeltaTime = scaled;
        t.NowPrecise += scaled;

        // 2. fixed steps
        t.FixedAccumulator += scaled;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        while (t.FixedAccumulator >= fdt - 1e-6f && fdt > 0f)
        {
            if (steps >= t.MaxFixedStepsPerFrame) { t.FixedAccumulator = 0f; break; }
            t.FixedAccumulator -= fdt;
            t.InFixedStep = true;
            t.DeltaTime = fdt;
            _fixedTicks.Run(static b => b.CallFixedTick(), Profiler);
            long p0 = Profiler != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Physics.Step(fdt);
            Profiler?.Add(typeof(PhysicsWorld), System.Diagnostics.Stopwatch.GetTimestamp() - p0);
            t.FixedStepCount++;
            Sequences.ResumeFixed();
            t.InFixedStep = false;
            steps++;
        }
        t.DeltaTime = scaled;
        Phase(ref ph, "fixed steps");

        // 3. first-frame hooks
        RunPendingStarts();
        Phase(ref ph, "first-frame hooks");

        // 4. frame ticks
        _ticks.Run(static b => b.CallTick(), Profiler);

        // 5. sequences and delayed calls
        Phase(ref ph, "frame ticks");
        Sequences.ResumeDue();
        Phase(ref ph, "timed sequences");
        Timers.RunDue();
        Phase(ref ph, "delayed calls");

        // 6. late ticks
        _lateTicks.Run(static b => b.CallLateTick(), Profiler);

        // 7. per-frame services (audio, ads)
        foreach (var service in _services) service.Update();

        // 8. drawing: cameras, retained UI, GUI pass
        var renderer = Renderer;
        Phase(ref ph, "late ticks");
        renderer?.BeginFrame(this);
        renderer?.DrawCameras(this);
        Phase(ref ph, "cameras");
        renderer?.DrawUi(this);
        Phase(ref ph, "retained UI");
        Gui.BeginPass();
        _guis.Run(static b => b.CallOnGui(), Profiler);
        Gui.BeginOverlays();
        foreach (var service in _services) service.DrawOverlay(); // an ad on screen covers everything else
        Gui.EndPass();
        renderer?.DrawGui(this);
        Phase(ref ph, "GUI pass");
        renderer?.EndFrame(this);
        Phase(ref ph, "presenting the frame");

        // 9. end of frame
        EndOfFrame();
        Phase(ref ph, "end of frame");
    }

    /// <summary>True while a service covers the screen (an ad): frames then run only the services and their overlay.</summary>
    public bool SceneHeld
    {
        get
        {
            foreach (var service in _services) if (service.HoldsScene) return true;
            return false;
        }
    }

    // a frame under a full-screen ad: the services run and draw, the scene beneath is neither run nor drawn
    private void HeldFrame()
    {
        foreach (var service in _services) service.Update();
        var renderer = Renderer;
        renderer?.BeginFrame(this);
        Gui.BeginPass();
        foreach (var service in _services) service.DrawOverlay();
        Gui.EndPass();
        renderer?.DrawGui(this);
        renderer?.EndFrame(this);
        EndOfFrame();
    }

    private void Phase(ref long since, string name)
    {
        if (Profiler == null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Profiler.AddPhase(name, now - since);
        since = now;
    }

    private void EndOfFrame()
    {
        FlushDestroyed();
        if (_pendingLoad != null) LoadSceneNow(_pendingLoad);
        Physics.ReleaseScratch();
        Settings.FlushIfChanged();
        Statistics.FlushIfChanged();
        Preferences.FlushIfChanged();
        App.EndFrame();
        HandOnBehaviourLists();
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            int n = _pendingStart.Count;
            if (_startSnapshot.Length < n) _startSnapshot = new Behaviour[Math.Max(n, _startSnapshot.Length * 2)];
            _pendingStart.CopyTo(_startSnapshot);
            _pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = _startSnapshot[i];
                _startSnapshot[i] = null!;
                if (b.Started) continue;
                if (b.Removed || b.OwnerRef is null or { Destroyed: true }) continue; // destroyed before its first frame
                if (!b.EffectivelyEnabled) continue; // starts when it is next enabled
                b.Started = true;
                b.CallOnStart();
            }
        }
    }
}

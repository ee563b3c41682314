namespace Busline.Engine.Hosting;

/// <summary>What a host plugs into the frame loop: its real clock, the devices and the screen.</summary>
/// <remarks>Each frame the loop calls <see cref="PollInput"/>, plays a script's input, calls <see cref="InputReady"/>, runs the world's update, calls <see cref="Draw"/>,
/// runs the world's end of frame and calls <see cref="EndFrame"/>.</remarks>
public interface IFrameBackend
{
    /// <summary>Seconds on the host's real clock; read only by real-time runs, to pace the frames.</summary>
    double Now { get; }

    /// <summary>True once the host wants the run to stop (the window was closed).</summary>
    bool CloseRequested { get; }

    /// <summary>Waits until the real clock reaches the given seconds, keeping the devices answered meanwhile.</summary>
    void WaitUntil(double seconds);

    /// <summary>Writes this frame's input into the world: devices, window size and focus.</summary>
    void PollInput();

    /// <summary>This frame's input is complete (the devices' and a script's) and the update comes next: the host's own
    /// keys are read here, so that a scripted press counts as a real one.</summary>
    void InputReady() { }

    /// <summary>Plays and shows the world as this frame's update left it.</summary>
    void Draw();

    /// <summary>The frame is over: the world's end of frame (destroys, scene loads) has run.</summary>
    void EndFrame();
}

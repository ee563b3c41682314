using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>The game's one-shot sounds, each with its level and whether it must sound while the clock stands.</summary>
public static class SoundCues
{
    static ContentLibrary Lib(World w) => w.Service<ContentLibrary>();
    static void Play(World w, Sound clip, float volume, bool unscaled, Vector3? at = null, float pitch = 1f) =>
        w.Service<AudioMixer>().PlayOneShot(w, clip, volume, AudioGroup.Effects, at, pitch, unscaled);

    /// <summary>Wires the menus' click and focus sounds to a world's UI (once per world).</summary>
    public static void AttachUi(World w)
    {
        // menus work while the clock stands (pause, end panels): their sounds are unscaled
        w.UI.Clicked += _ => Play(w, Lib(w).Click, 0.5f, unscaled: true);
        w.UI.FocusMoved += _ => Play(w, Lib(w).Focus, 0.35f, unscaled: true);
    }

    /// <summary>The mission is completed (the clock stops at once: unscaled).</summary>
    public static void Success(World w) => Play(w, Lib(w).Success, 0.7f, unscaled: true);

    /// <summary>The mission failed (unscaled).</summary>
    public static void Failure(World w) => Play(w, Lib(w).Failure, 0.7f, unscaled: true);

    /// <summary>A second of the countdown's last ten; the last three are higher.</summary>
    public static void Countdown(World w, int secondsLeft) =>
        Play(w, secondsLeft <= 3 ? Lib(w).CountdownLast : Lib(w).CountdownTick, secondsLeft <= 3 ? 0.55f : 0.4f, unscaled: false);

    /// <summary>The bus pulls into a stop: the stop-request chime.</summary>
    public static void StopChime(World w, Vector3 at) => Play(w, Lib(w).StopChime, 0.45f, unscaled: false, at);

    /// <summary>The doors open at a stop.</summary>
    public static void Doors(World w, Vector3 at) => Play(w, Lib(w).DoorHiss, 0.7f, unscaled: false, at);

    /// <summary>A passenger steps aboard.</summary>
    public static void Boarding(World w, Vector3 at) => Play(w, Lib(w).ImpactLight, 0.3f, unscaled: false, at, pitch: 1.7f);

    /// <summary>A stone strikes something, by how fast; one that strikes the bus ends the mission, so it is unscaled.</summary>
    public static void StoneHit(World w, Vector3 at, float speed, bool onBus) =>
        Play(w, Lib(w).StoneHit, onBus ? 1f : Math.Clamp(speed / 12f, 0.15f, 0.9f), unscaled: onBus, at, pitch: onBus ? 0.9f : 1f + 0.1f * Math.Clamp(4f - speed, 0f, 4f) / 4f);
}

using Busline.Engine;

namespace Busline.Game.Content;

/// <summary>
/// The world's generated assets, each made on first use and then shared by every scene of that world:
/// <c>world.Service&lt;ContentLibrary&gt;()</c>. Shared meshes, textures and clips must not be changed by their users;
/// shared materials are for static scenery (clone one to recolour a single object).
/// </summary>
public sealed class ContentLibrary
{
    readonly Dictionary<string, object> cache = new();

    /// <summary>How many assets have been generated so far (each is made once).</summary>
    public int Generated { get; private set; }

    /// <summary>Returns the cached asset under <paramref name="key"/>, making it with <paramref name="make"/> the first time.</summary>
    public T Get<T>(string key, Func<T> make) where T : class
    {
        if (cache.TryGetValue(key, out var found)) return (T)found;
        // made on a worker: taken from there as it is, so that a first use mid-drive adds nothing to the cache
        if (later.TryGetValue(key, out var pending) && pending.Result is T waited) return waited;
        var made = make();
        cache[key] = made;
        Generated++;
        return made;
    }

    // ---- textures ----
    /// <summary>Road with a white dashed centre line (town streets).</summary>
    public Texture RoadTexture => Get("tex.road", () => Textures.Road());
    /// <summary>Road with a solid yellow double centre line (country roads).</summary>
    public Texture RoadYellowTexture => Get("tex.road.yellow", () => Textures.Road(yellowCentre: true));
    /// <summary>Plain asphalt.</summary>
    public Texture AsphaltTexture => Get("tex.asphalt", () => Textures.Asphalt());
    /// <summary>Green grass.</summary>
    public Texture GrassTexture => Get("tex.grass", () => Textures.Grass());
    /// <summary>Neutral ground detail for vertex-coloured terrain.</summary>
    public Texture GroundDetailTexture => Get("tex.ground", () => Textures.GroundDetail());
    /// <summary>Sand.</summary>
    public Texture SandTexture => Get("tex.sand", () => Textures.Sand());
    /// <summary>Water ripples.</summary>
    public Texture WaterTexture => Get("tex.water", () => Textures.Water());
    /// <summary>Sky gradient.</summary>
    public Texture SkyTexture => Get("tex.sky", () => Textures.Sky());
    /// <summary>Garage floor tiles.</summary>
    public Texture GarageFloorTexture => Get("tex.garage", () => Textures.GarageFloor());
    /// <summary>The seamless menu picture.</summary>
    public Texture MenuBackgroundTexture => Get("tex.menu", () => Textures.MenuBackground());
    /// <summary>The menu picture as a sprite.</summary>
    public Sprite MenuBackground => Get("sprite.menu", () => new Sprite("MenuBackground", MenuBackgroundTexture));

    /// <summary>An icon as a UI sprite (white; tint it with the image colour).</summary>
    public Sprite Icon(Icon icon) => Get("icon." + icon, () => new Sprite(icon.ToString(), Icons.Draw(icon)));

    // ---- materials for static scenery (white, so vertex colours show) ----
    /// <summary>Lit white material for vertex-coloured meshes.</summary>
    public Material Scenery => Get("mat.scenery", () => new Material("Scenery", Color.White));
    /// <summary>Unlit white material for vertex-coloured meshes that glow (lamps, signs).</summary>
    public Material Glow => Get("mat.glow", () => new Material("Glow", Color.White) { Unlit = true });
    /// <summary>Town road material (white dashed centre).</summary>
    public Material Road => Get("mat.road", () => new Material("Road", Color.White) { MainTexture = RoadTexture });
    /// <summary>Country road material (yellow centre).</summary>
    public Material RoadYellow => Get("mat.road.yellow", () => new Material("RoadYellow", Color.White) { MainTexture = RoadYellowTexture });
    /// <summary>Plain asphalt material.</summary>
    public Material Asphalt => Get("mat.asphalt", () => new Material("Asphalt", Color.White) { MainTexture = AsphaltTexture });
    /// <summary>Terrain material: vertex colours with a light detail texture.</summary>
    public Material Ground => Get("mat.ground", () => new Material("Ground", Color.White) { MainTexture = GroundDetailTexture });
    /// <summary>Lake surface material (transparent).</summary>
    public Material Water => Get("mat.water", () => new Material("Water", Color.White) { MainTexture = WaterTexture, Transparent = true });

    // ---- meshes ----
    /// <summary>One bus template's meshes.</summary>
    public BusModel Bus(BusDesign design) => Get("bus." + design.Name, () => BusBody.Build(design));
    /// <summary>A house (style and seed pick the look).</summary>
    public Mesh House(HouseStyle style, int seed = 0) => Get($"house.{style}.{seed}", () => Props.House(style, seed));
    /// <summary>A taller building.</summary>
    public Mesh Building(int floors, int seed = 0) => Get($"building.{floors}.{seed}", () => Props.Building(floors, seed));
    /// <summary>A tree.</summary>
    public Mesh Tree(TreeKind kind, int seed = 0) => Get($"tree.{kind}.{seed}", () => Props.Tree(kind, seed));
    /// <summary>A rock.</summary>
    public Mesh Rock(int seed = 0, float size = 1.5f) => Get($"rock.{seed}.{size}", () => Props.Rock(seed, size));
    /// <summary>A round stone for rolling.</summary>
    public Mesh Boulder(int seed = 0, float radius = 1f) => Get($"boulder.{seed}.{radius}", () => Props.Boulder(seed, radius));
    /// <summary>The bus stop shelter with its sign.</summary>
    public Mesh BusStopShelter => Get("shelter", Props.BusStopShelter);
    /// <summary>The gas station canopy.</summary>
    public Mesh GasCanopy => Get("canopy", () => Props.GasCanopy());
    /// <summary>A fuel pump.</summary>
    public Mesh GasPump => Get("pump", Props.GasPump);
    /// <summary>A street light.</summary>
    public Mesh StreetLight => Get("streetlight", () => Props.StreetLight());
    /// <summary>A barrier post.</summary>
    public Mesh BarrierPost => Get("barrier.post", Props.BarrierPost);
    /// <summary>A barrier arm of a length.</summary>
    public Mesh BarrierArm(float length = 4f) => Get($"barrier.arm.{length}", () => Props.BarrierArm(length));
    /// <summary>A fence of a length.</summary>
    public Mesh Fence(float length = 10f) => Get($"fence.{length}", () => Props.Fence(length));
    /// <summary>A jetty of a length.</summary>
    public Mesh Jetty(float length = 16f) => Get($"jetty.{length}", () => Props.Jetty(length));
    /// <summary>The trailer body.</summary>
    public Mesh TrailerBody => Get("trailer", Props.TrailerBody);
    /// <summary>The trailer's wheel.</summary>
    public Mesh TrailerWheel => Get("trailer.wheel", Props.TrailerWheel);

    // ---- sounds ----
    /// <summary>The menu music loop.</summary>
    public Sound MenuMusic => Get("snd.music", Sounds.MenuMusic);
    /// <summary>The menu music, made on a worker thread: the menus do not wait for it.</summary>
    public Task<Sound> MenuMusicLater => Later("snd.music", Sounds.MenuMusic);
    /// <summary>The garage's variation of the music, made on a worker thread.</summary>
    public Task<Sound> GarageMusicLater => Later("snd.music.garage", Sounds.GarageMusic);
    /// <summary>The engine hum loop.</summary>
    public Sound EngineHum => Get("snd.engine", Sounds.EngineHum);
    /// <summary>The engine under load, laid over the hum.</summary>
    public Sound EngineLoad => Get("snd.engine.load", Sounds.EngineLoad);
    /// <summary>Button click.</summary>
    public Sound Click => Get("snd.click", Sounds.Click);
    /// <summary>Focus moved by keys or pad.</summary>
    public Sound Focus => Get("snd.focus", Sounds.Focus);
    /// <summary>Mission completed.</summary>
    public Sound Success => Get("snd.success", Sounds.Success);
    /// <summary>Mission failed.</summary>
    public Sound Failure => Get("snd.failure", Sounds.Failure);
    /// <summary>The countdown's last seconds.</summary>
    public Sound CountdownTick => Get("snd.tick", Sounds.CountdownTick);
    /// <summary>The countdown's very last seconds.</summary>
    public Sound CountdownLast => Get("snd.tick.last", Sounds.CountdownLast);
    /// <summary>Door hiss.</summary>
    public Sound DoorHiss => Get("snd.door", Sounds.DoorHiss);
    /// <summary>Air let out of the brakes.</summary>
    public Sound BrakeHiss => Get("snd.brake", Sounds.BrakeHiss);
    /// <summary>The horn loop.</summary>
    public Sound Horn => Get("snd.horn", Sounds.Horn);
    /// <summary>The reverse beeper loop.</summary>
    public Sound ReverseBeep => Get("snd.reverse", Sounds.ReverseBeep);
    /// <summary>The stop-request chime.</summary>
    public Sound StopChime => Get("snd.chime", Sounds.StopChime);
    /// <summary>A light knock.</summary>
    public Sound ImpactLight => Get("snd.impact.light", Sounds.ImpactLight);
    /// <summary>A heavy crash.</summary>
    public Sound ImpactHeavy => Get("snd.impact.heavy", Sounds.ImpactHeavy);
    /// <summary>A stone striking.</summary>
    public Sound StoneHit => Get("snd.stone", Sounds.StoneHit);
    /// <summary>Stones rolling, looped.</summary>
    public Sound StoneRumble => Get("snd.stone.rumble", Sounds.StoneRumble);
    /// <summary>Tyres scrubbing, looped.</summary>
    public Sound TyreScrub => Get("snd.scrub", Sounds.TyreScrub);
    /// <summary>Starts making the sounds a drive may need on worker threads while the scene loads, so that none is made
    /// (hundreds of kilobytes of samples) in the frame that first plays it: a knock, a stone, a door, a chime, an end cue.</summary>
    public void PrepareDrivingSounds()
    {
        Later("snd.engine", Sounds.EngineHum); Later("snd.engine.load", Sounds.EngineLoad);
        Later("snd.click", Sounds.Click); Later("snd.focus", Sounds.Focus);
        Later("snd.success", Sounds.Success); Later("snd.failure", Sounds.Failure);
        Later("snd.tick", Sounds.CountdownTick); Later("snd.tick.last", Sounds.CountdownLast);
        Later("snd.door", Sounds.DoorHiss); Later("snd.brake", Sounds.BrakeHiss);
        Later("snd.horn", Sounds.Horn); Later("snd.reverse", Sounds.ReverseBeep);
        Later("snd.chime", Sounds.StopChime); Later("snd.impact.light", Sounds.ImpactLight);
        Later("snd.impact.heavy", Sounds.ImpactHeavy); Later("snd.stone", Sounds.StoneHit);
        Later("snd.stone.rumble", Sounds.StoneRumble); Later("snd.scrub", Sounds.TyreScrub);
    }

    /// <summary>The ambience bed of a place, looped.</summary>
    public Sound Ambience(Sounds.Place place) => Get(AmbienceKey(place), () => Sounds.Ambience(place));

    static string AmbienceKey(Sounds.Place place) => place switch
    {
        Sounds.Place.Town => "snd.amb.town",
        Sounds.Place.Country => "snd.amb.country",
        Sounds.Place.Lake => "snd.amb.lake",
        _ => "snd.amb.under",
    };

    /// <summary>Starts making the drive's long loops (the ambience beds, the engine) on worker threads, so that the first
    /// driving frame finds them made instead of making them itself (some 100 ms).</summary>
    public void MakeDriveSoundsAhead()
    {
        for (var place = Sounds.Place.Town; place <= Sounds.Place.Underwater; place++)
        {
            var p = place;
            Later(AmbienceKey(p), () => Sounds.Ambience(p));
        }
        Later("snd.engine", Sounds.EngineHum);
        Later("snd.engine.load", Sounds.EngineLoad);
    }

    readonly Dictionary<string, Task<Sound>> later = new();

    /// <summary>Waits until every sound started on a worker is made (a worker that has not begun by the time a sound is
    /// first played makes it on the game thread instead: rare, on a machine with every core busy). For tools and tests
    /// that measure frames and must not count that.</summary>
    public void WaitForSoundsMade()
    {
        foreach (var task in later.Values) task.Wait();
    }

    /// <summary>
    /// A sound made on a worker thread (long ones: the music). The task is shared by every caller; once it is done the
    /// sound is also in the ordinary cache, so a caller that cannot wait gets the same one from <see cref="Get"/>.
    /// </summary>
    public Task<Sound> Later(string key, Func<Sound> make)
    {
        if (cache.TryGetValue(key, out var found)) return Task.FromResult((Sound)found);
        if (later.TryGetValue(key, out var task))
        {
            if (task.IsCompletedSuccessfully) { cache[key] = task.Result; later.Remove(key); }
            return task;
        }
        task = Task.Run(make);
        later[key] = task;
        Generated++;
        return task;
    }
}

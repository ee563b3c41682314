namespace Busline.Engine;

/// <summary>A shader known by name; the drawing backend owns the program behind it.</summary>
public sealed class Shader
{
    internal Shader(string name) { Name = name; }
    /// <summary>The shader's name.</summary>
    public string Name { get; }
}

/// <summary>Shaders found by name.</summary>
public sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    /// <summary>Names every backend provides.</summary>
    public static readonly string[] BuiltIn = { "Standard", "Unlit", "Hidden/SunShaftsComposite", "Hidden/SimpleClear" };

    /// <summary>Creates the library with the built-in names.</summary>
    public ShaderLibrary() { foreach (var n in BuiltIn) shaders[n] = new Shader(n); }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public Shader? Find(string name) => shaders.TryGetValue(name, out var s) ? s : null;
}

/// <summary>A screen effect drawn over its camera's picture; switch Enabled to add or remove it.</summary>
public abstract class ScreenEffect : Component { }

/// <summary>How the light shafts combine with the picture.</summary>
public enum ShaftsBlendMode
{
    /// <summary>1 - (1 - a)(1 - b).</summary>
    Screen = 0,
    /// <summary>a + b.</summary>
    Add = 1,
}

/// <summary>Light shafts radiating from the screen position of a sun object.</summary>
public sealed class SunShafts : ScreenEffect
{
    /// <summary>Strength of the shafts.</summary>
    public float Intensity { get; set; } = 1.15f;
    /// <summary>The object whose screen position the shafts radiate from.</summary>
    public Transform? SunTransform { get; set; }
    /// <summary>Screen or add.</summary>
    public ShaftsBlendMode BlendMode { get; set; } = ShaftsBlendMode.Screen;
    /// <summary>The composing shader.</summary>
    public Shader? ComposeShader { get; set; }
    /// <summary>The clearing shader.</summary>
    public Shader? ClearShader { get; set; }
    /// <summary>Colour of the shafts.</summary>
    public Color SunColor { get; set; } = Color.White;
    /// <summary>Brightness above which a pixel casts shafts.</summary>
    public Color Threshold { get; set; } = new(0.87f, 0.74f, 0.65f, 1f);
    /// <summary>How far the blur reaches, as a fraction of the screen.</summary>
    public float BlurRadius { get; set; } = 2.5f;
    /// <summary>Radius of the sun's glow, as a fraction of the screen.</summary>
    public float MaxRadius { get; set; } = 0.75f;
}

using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>An empty component that older camera objects carry; it does nothing.</summary>
public sealed class cammove : Component { }

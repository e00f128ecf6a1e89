using Tarvolen.Engine.Physics;

namespace TARVOLEN;

/// <summary>The game's collision layers: the road tiles, the props beside them, and the cars.</summary>
public static class GameLayers
{
    public static readonly int ROAD = Layers.Define("Road", 8);
    public static readonly int PROP = Layers.Define("Prop", 9);
    public static readonly int CAR = Layers.Define("Car", 10);

    /// <summary>What a scenery prop must not be placed on: the road and the other props.</summary>
    public static readonly int ROAD_AND_PROP_MASK = (1 << ROAD) | (1 << PROP);
}

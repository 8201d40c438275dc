using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The kinds of shared effect in the landscape.</summary>
public enum FxType
{
    fire_flame = 0,
    fire_smoke = 1,
    white_smoke = 2,
    drip_mud = 3,
    drip_burned = 4,
    drip_water = 5,
    drip_snow = 6,
    shiny = 7,
    black_smoke = 8,
    fire_flame_1st_plan = 9,
    fire_smoke_1st_plan = 10,
}

/// <summary>The effect kinds of the pool and the template of each kind's particle system; a kind listed twice is served by its first entry.</summary>
public sealed class FxPoolData : DataAsset
{
    public sealed class FxLinker
    {
        public FxType type;
        public Template? fx;
    }

    public FxLinker[] fxPool = [];
}

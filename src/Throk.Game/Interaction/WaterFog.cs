using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;

namespace Throk.Game.Interaction;

/// <summary>
/// Under the water: while the player is in the volume the fog takes the water's colour and
/// density; leaving gives back the fog they had when they went in.
/// </summary>
public sealed class WaterFog : Component, ITriggerListener
{
    public Color waterFogColor = new(0.05f, 0.12f, 0.14f);
    public float waterDensity = 1.2f;

    /// <summary>The fog to give back, kept when the player goes in.</summary>
    public Color fogColor;
    public float fogDensity;

    private RenderSettings Fog => Engine.GetSystem<Graphics>().Settings;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != LevelTrigger.PlayerName)
        {
            return;
        }

        fogColor = Fog.FogColor;
        fogDensity = Fog.FogDensity;
        Fog.FogColor = waterFogColor;
        Fog.FogDensity = waterDensity;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != LevelTrigger.PlayerName)
        {
            return;
        }

        Fog.FogColor = fogColor;
        Fog.FogDensity = fogDensity;
    }
}

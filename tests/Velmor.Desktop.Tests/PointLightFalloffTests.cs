using System.Numerics;
using Velmor.Engine;

namespace Velmor.Desktop.Tests;

/// <summary>A lamp brightens what is near it and fades with distance; it does not light a whole wall alike.</summary>
public class PointLightFalloffTests
{
    static Light Lamp(World world, Vector3 at, float range)
    {
        var lamp = world.CreateObject("Lamp").AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.range = range;
        lamp.intensity = 1f;
        lamp.transform.position = at;
        return lamp;
    }

    [Fact]
    public void LightFadesAcrossAWallAndEndsAtTheRange()
    {
        var data = Directory.CreateTempSubdirectory("velmor-lamp-");
        var world = new World(new WorldOptions { dataFolder = data.FullName, resourceRoot = data.FullName });
        // A lamp half a metre in front of a wall facing it (the wall's normal points at the lamp).
        var lamps = new[] { Lamp(world, new Vector3(0, 1, -0.5f), 2f) };
        var facing = -Vector3.UnitZ;
        float Brightness(float x) => PointLightFalloff.At(lamps, new Vector3(x, 1, 0), facing).X;

        float near = Brightness(0f), middle = Brightness(1f), far = Brightness(3f);
        Assert.True(near > 0.3f, $"next to the lamp {near}");
        Assert.True(middle > 0f && middle < near * 0.5f, $"a metre aside {middle} against {near}");
        Assert.Equal(0f, far);
        // The back of the wall gets nothing, however near.
        Assert.Equal(0f, PointLightFalloff.At(lamps, new Vector3(0, 1, 0), Vector3.UnitZ).X);
        data.Delete(recursive: true);
    }
}

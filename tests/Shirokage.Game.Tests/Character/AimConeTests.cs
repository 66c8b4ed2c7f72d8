/*
 * Checks the mesh of the aiming cone, first built straight from an angle and a reach, then as
 * fitted to a spawned player. Vertex 0 is the tip, and vertices 1 to n + 1 follow the arc from the
 * left edge to the right, centred on +Z.
 */
using System.Numerics;
using Shirokage.Game.Character;

namespace Shirokage.Game.Tests.Character;

public sealed class AimConeTests
{
    /// <summary>
    /// In these rows n is angle × reach / 10 with halves rounded up: 75 × 3 / 10 = 22.5 gives 23.
    /// </summary>
    public static TheoryData<float, float, int> Weapons => new()
    {
        // angle, reach, arc divisions: wakizashi, naginata, odachi, bow
        { 60, 3, 18 },
        { 75, 5, 38 },
        { 75, 3, 23 },
        { 45, 25, 113 },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void ConeMesh_HasAnArcFromEdgeToEdge_AndOnlyItsTwoEdgeSlices(float angle, float reach, int n)
    {
        var mesh = AimAssistDisplayer.BuildConeMesh(angle, reach);

        Assert.Equal(n + 2, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 0, n, n + 1], mesh.Triangles.ToArray());
        var vertices = mesh.Vertices;
        Assert.Equal(Vector3.Zero, vertices[0]);
        var half = angle / 2 * MathF.PI / 180;
        Assert.True(Vector3.Distance(new Vector3(-MathF.Sin(half), 0, MathF.Cos(half)) * reach, vertices[1]) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(half), 0, MathF.Cos(half)) * reach, vertices[n + 1]) < 1e-3f);
        for (var i = 1; i <= n + 1; i++)
        {
            Assert.Equal(reach, vertices[i].Length(), 1e-3f);
        }
    }

    [Fact]
    public void EquippingAWeapon_FitsThePlayersCone()
    {
        var arena = new CharacterArena();
        var player = arena.SpawnPlayer();

        var cone = player.AimAssistDisplay!.Filter!.Mesh!;

        // An angle of 60 and a reach of 3 give n = 18, hence 18 + 2 vertices; index 10 is the
        // middle of that arc.
        Assert.Equal(20, cone.VertexCount);
        Assert.Equal(3, cone.Vertices[10].Length(), 1e-3f);
    }
}

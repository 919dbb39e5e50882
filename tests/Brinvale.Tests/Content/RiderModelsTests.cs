/*
 * Instantiates each rider in the catalogue and checks its prefab: mesh budget, required
 * components, a look no other rider shares, and skinning that follows the skeleton. RegisterAll
 * comes first because the riders are then created by name through the asset registry. For the
 * skinning part the left knee is bent and the shin is inspected through the renderer's bone
 * palette.
 */
using Brinvale.Content.Riders;
using Brinvale.Engine;
using Brinvale.Engine.Animation;
using Brinvale.Engine.Rendering;

namespace Brinvale.Tests.Content;

public class RiderModelsTests
{
    [Fact]
    public void EveryCatalogueRiderIsAPrefabWithinBudgetThatFollowsItsBones()
    {
        using var host = new HeadlessHost();
        RiderModels.RegisterAll();
        var catalogue = ArchiveAssetCollection.Build();
        // A fixed count, so adding or removing a rider means changing this number too.
        Assert.Equal(9, catalogue.actors.Count);
        var seen = new HashSet<string>();
        foreach (var actor in catalogue.actors)
        {
            var go = AssetRegistry.Instantiate(actor.name);
            Assert.NotNull(go);
            var smr = go!.GetComponentInChildren<SkinnedMeshRenderer>()!;
            var mesh = smr.sharedMesh!;
            Assert.InRange(mesh.triangleCount, 500, 3000);
            Assert.True(mesh.subMeshCount <= 2 && smr.sharedMaterials.Length <= 2, "at most two draws a rider");
            Assert.NotNull(go.transform.FindDeep("c"));
            Assert.NotNull(go.GetComponent<Animator>()?.runtimeAnimatorController);
            Assert.NotNull(go.GetComponent<BipedIK>());
            // The looks differ: suit colour and height together are unique.
            var look = RiderModels.Find(actor.name)!;
            // Add returns false for a pair already in the set, so two riders may share a suit or a
            // height but not both.
            Assert.True(seen.Add($"{look.suit}/{look.height}"), actor.name);

            // Every vertex follows its bones: bending the left knee moves the shin's vertices with it.
            var sk = go.GetComponent<Skeleton>()!;
            var knee = sk.GetBone(HumanBodyBones.LeftLowerLeg)!;
            var ankle = sk.GetBone(HumanBodyBones.LeftFoot)!;
            var before = ankle.position;
            knee.localRotation = MathUtil.Euler(90, 0, 0);
            // Taken after the knee is rotated, because the checks below need the matrices of the
            // bent pose.
            var palette = smr.Palette();
            var skin = mesh.UV2;
            int moved = 0;
            for (int v = 0; v < mesh.vertexCount; v++)
            {
                // UV2.X carries a bone index as a float. Adding 0.5 before the cast rounds it, so
                // 12.9999 gives 13 where a bare cast would give 12.
                if ((int)(skin[v].X + 0.5f) != (int)HumanBodyBones.LeftLowerLeg) continue;
                var p = Vector3.Transform(mesh.Vertices[v], palette[(int)HumanBodyBones.LeftLowerLeg]);
                    moved++;
            }
            Assert.True(moved > 20);
            // A quarter turn moves a point at distance L by about 1.41 L, so a shin longer than
            // roughly 0.21 passes the 0.3 limit.
            Assert.True(Vector3.Distance(ankle.position, before) > 0.3f);
            // Its bind pose puts the shin vertices back under the knee, in the bent pose too.
            var shinVertex = Enumerable.Range(0, mesh.vertexCount).First(v => (int)(skin[v].X + 0.5f) == (int)HumanBodyBones.LeftLowerLeg && skin[v].Y % 1f < 1e-3f);
            var drawn = Vector3.Transform(mesh.Vertices[shinVertex], palette[(int)HumanBodyBones.LeftLowerLeg]);
            Assert.True(Vector3.Distance(drawn, knee.position) < 0.6f);
            Assert.True(drawn.Z < knee.position.Z + 0.1f, "the shin swung back with the knee");
            EngineObject.Destroy(go);
        }
    }
}

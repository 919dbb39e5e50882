using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>Base of the track's mesh post-processors: a generator calls <see cref="ModifyMesh"/> after each rebuild.</summary>
public abstract class MeshGeneratorOverrider : MeshGeneratorModifier
{
    public override void ModifyMesh(MeshGenerator generator) { }
}

using Brinvale.Engine;

namespace Brinvale.Track;

/// <summary>Lines the children up from this object at a fixed step.</summary>
public class TransformAligner : Behaviour
{
    public bool apply = true;
    public Vector3 padding;

    public void OnValidate()
    {
        if (!apply) return;
        var pos = transform.position;
        var rot = transform.rotation;
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).position = pos + Vector3.Transform(padding * i, rot);
    }
}

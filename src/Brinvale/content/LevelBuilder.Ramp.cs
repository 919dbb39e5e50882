using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale.Content;

public static partial class LevelBuilder
{
    /// <summary>
    /// GT pieces: spin volumes at the ramps, each landing on the deck through a drop plane just over it;
    /// the drop target on the deck that ends a spin; the goal volume, which takes over from the landing's
    /// finish volume.
    /// </summary>
    static void BuildSpinsAndGoal(LevelFile level, TrackLevel content, Transform root, Dictionary<string, SplineComputer> byName, Collider? deck)
    {
        if (level.spins.Count == 0 && level.goal == null) return;
        var landing = content.landingPlatform?.transform;
        SpinningDropPlane? plane = null;
        if (landing != null && level.landing is LevelLandingDef ld)
        {
            var top = landing.position;
            if (deck != null && deck.Raycast(new Ray(landing.position + landing.up * 60f, -landing.up), out var hit, 120f)) top = hit.point;
            var planeGo = TrackPieces.Child("SpinningDropPlane", landing);
            planeGo.transform.position = top + landing.up * 2f;
            plane = planeGo.AddComponent<SpinningDropPlane>();
            plane.width = ld.size.X;
            plane.height = ld.size.Y;
            plane.againstCollider = deck;

            var targetGo = TrackPieces.Child("SpinDropTarget", landing, TrackPieces.TriggerLayer);
            targetGo.transform.position = top;
            var box = targetGo.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, 1.5f, 0f);
            box.size = new Vector3(ld.size.X, 3f, ld.size.Y);
            targetGo.AddComponent<SpinDropTarget>();
        }

        var spins = TrackPieces.Child("SpinVolumes", root);
        spins.SetActive(false);
        for (int i = 0; i < level.spins.Count; i++)
        {
            var def = level.spins[i];
            var go = TrackPieces.Child($"SpinVolume_{i}", spins.transform, TrackPieces.TriggerLayer);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, def.size.Y * 0.5f, 0f);
            box.size = def.size;
            Place(go.transform, def.pose, byName);
            var spin = go.AddComponent<SpinController>();
            spin.dropPlane = plane;
            if (def.land is LevelPose land)
            {
                // A landing on a track: the plane lies where the wheels meet the road and is itself the landing.
                var at = TrackPieces.Child($"SpinningDropPlane_{i}", spins.transform);
                Place(at.transform, land, byName);
                at.transform.position += at.transform.up * 0.6f;
                var own = at.AddComponent<SpinningDropPlane>();
                own.width = def.landSize.X;
                own.height = def.landSize.Y;
                spin.dropPlane = own;
            }
            spin.spinType = def.type;
            spin.spinDirection = def.direction;
            spin.rotateTurnCount = def.turns;
            // GT flights from the highest drops last longer than the usual five seconds.
            spin.maxPredictTime = 8f;
        }
        spins.SetActive(true);

        if (level.goal is LevelBoxDef g)
        {
            // The flight's cinematic camera: off until the bike flies, then drawn over the chase camera.
            var cine = TrackPieces.Child("FlyDropCinematic", root);
            var cam = cine.AddComponent<Camera>();
            cam.enabled = false;
            cam.depth = 5f;
            cam.fieldOfView = 62f;
            cam.farClipPlane = 1500f;
            cine.AddComponent<FlyDropCinematic>().cinematicCamera = cam;

            var go = TrackPieces.Child("RampModeCompleteTrigger", root, TrackPieces.TriggerLayer);
            go.tag = "Finish";
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0f, g.size.Y * 0.5f, 0f);
            box.size = g.size;
            Place(go.transform, g.pose, byName);
            content.completeTrigger = go.AddComponent<RampModeCompleteTrigger>();
            // The goal finishes a GT level; the landing's own finish volume would finish it twice.
            if (content.finishVolume != null)
            {
                content.finishVolume.gameObject.SetActive(false);
                content.finishVolume = box;
            }
        }
    }
}

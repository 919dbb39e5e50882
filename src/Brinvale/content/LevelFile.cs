using Brinvale.Engine;

namespace Brinvale.Content;

/// <summary>Kinds of track piece a level file can lay along a spline.</summary>
public enum PieceType
{
    /// <summary>Asphalt mega ramp: road, kerbs with barriers, side walls down to the ground, end caps.</summary>
    Asphalt,
    /// <summary>Metal rail track whose sections cycle through a rainbow palette.</summary>
    Rail,
    /// <summary>Open-topped tube ridden inside, with hoops around it.</summary>
    Tube,
    /// <summary>A vertical loop laid out from its entry point and radius.</summary>
    Loop,
    /// <summary>A corkscrew laid out by the spiral builder.</summary>
    Spiral,
}

/// <summary>Position and heading of an object in a level.</summary>
public struct LevelPose
{
    /// <summary>When set, the pose sits on this track at share <see cref="at"/> of its length, moved by
    /// <see cref="offset"/> in the track's frame (x right, y up, z ahead); yaw, pitch and roll turn it further.</summary>
    public string? track;
    public float at;
    public Vector3 offset;
    public Vector3 position;
    /// <summary>Heading about the world up axis, degrees (0 = +z).</summary>
    public float yaw;
    public float pitch;
    public float roll;

    public readonly Quaternion rotation => MathUtil.Euler(pitch, yaw, roll);
}

public sealed class LevelPointDef
{
    public Vector3 position;
    /// <summary>Explicit surface normal; when unset the point faces up, turned by <see cref="bank"/>.</summary>
    public Vector3? normal;
    /// <summary>Roll of the surface about the direction of travel, degrees (positive lowers the right side).</summary>
    public float bank;
    public float size = 1;
}

public sealed class LevelTrackDef
{
    public string name = "";
    public PieceType type;
    /// <summary>Riding width, metres.</summary>
    public float width = 12;
    public List<LevelPointDef> points = new();
    /// <summary>Starts where the previous track ends, in its direction; its points are then given in the
    /// frame of that end (x right, y up, z ahead) and the join is added by the builder.</summary>
    public bool continues;
    /// <summary>With <see cref="continues"/>: the track starts after a gap instead, this far from the previous
    /// end in its frame (x right, y up, z ahead), heading the same way, with no join: a jump's landing.</summary>
    public Vector3? jump;
    /// <summary>Computer riders follow this spline.</summary>
    public bool ai = true;
    public Color colorA = Color.white;
    public Color colorB = Color.white;
    public Color[] palette = Array.Empty<Color>();
    /// <summary>Asphalt side walls: colour at the foot and at the top (unset: the classic orange).</summary>
    public Color? wallColorA, wallColorB;
    /// <summary>Ground height the asphalt side walls reach down to.</summary>
    public float groundHeight;
    // Loop and spiral layout (from the pose):
    public LevelPose pose;
    public float radius = 12;
    /// <summary>Straight lead of a loop; a corkscrew's run-in and run-out along its helix (0: none).</summary>
    public float lead = 20;
    public float heightFallOff = 2;
    public float startAngle = -90;
    public float deltaAngle = 20;
    public int pointCount = 19;
    /// <summary>A loop's or corkscrew's section curls up at its edges under tall rims (else flat with low rims).</summary>
    public bool curledEdges;
    /// <summary>Sideways shift from the loop's entry to its exit, so the exit clears the entry.</summary>
    public float sideShift = 14;
}

/// <summary>How riders and bikes are laid out at the start.</summary>
public enum SpawnKind
{
    /// <summary>Career start: a line of riders behind the spawn point, bikes in widening rows.</summary>
    Platform,
    /// <summary>Ramp start: a grid of bikes at the top of the drop, each rider beside its bike.</summary>
    Ramp,
}

public sealed class LevelStartDef
{
    public LevelPose pose;
    public Vector2 size = new(24, 40);
    public SpawnKind spawn;
    /// <summary>Where the spawn point sits on the deck, ahead of its centre (default: 6 m short of the front edge).</summary>
    public float? spawnForward;
    public float characterBackDistance = 24;
    public float characterSpacing = 2;
    public float carBackOffset;
    public float carPlaceRadius;
    public float carSpacingAngle;
    public int carPerRow = 1;
    public float rowSpacing = 10;
    // Ramp layout:
    public float characterVerticalOffset = 2;
    public float characterHorizontalOffset = 0.5f;
    public float carVerticalPadding = 6;
    public float carHorizontalPadding = 3;
}

public sealed class LevelLandingDef
{
    public LevelPose pose;
    public Vector2 size = new(40, 60);
    public bool target = true;
    /// <summary>Size of the finish volume above the platform.</summary>
    public Vector3 finishSize = new(30, 8, 30);
    /// <summary>A bike in the finish volume finishes only when its flight is seen to land on the deck.</summary>
    public bool predict = true;
    /// <summary>Length of the gravel bed and net at the deck's far end that stop a fast finisher (0: none).</summary>
    public float runOff;
}

public sealed class LevelBoxDef
{
    public LevelPose pose;
    public Vector3 size = Vector3.One;
    // Booster pads:
    public float velocityMul = 1.075f;
    public int forceCount = 5;
    // Breakable obstacles:
    public float relativeSpeedThreshold = 25;
    // Height meters:
    public float blendDuration = 0.5f;
    public float blendDelay = 0.5f;
}

/// <summary>A spin volume at a ramp's lip: the spin it steers and the turns it makes, landing on the level's deck.</summary>
public sealed class LevelSpinDef
{
    public LevelPose pose;
    public Vector3 size = new(16, 10, 4);
    public Vehicle.SpinType type = Vehicle.SpinType.Pitch;
    public Vehicle.SpinDirection direction;
    public float turns = 1;
    /// <summary>Where the flight lands when it is not the level's deck: a point on a track, and the zone's width and length there.</summary>
    public LevelPose? land;
    public Vector2 landSize = new(14, 60);
}

public sealed class LevelDecorationDef
{
    public string type = "";
    public LevelPose pose;
    public float scale = 1;
    public float speed = 30;
    public int count = 12;
    public float radius = 20;
    public Color color = Color.white;
}

/// <summary>
/// One shot of the intro flight: the camera starts at <see cref="position"/> looking at <see cref="lookAt"/>
/// and moves to <see cref="endPosition"/> looking at <see cref="endLookAt"/> (by default the next shot's
/// start, so the shots join into one flight; the last shot holds still).
/// </summary>
public sealed class LevelIntroPointDef
{
    public Vector3 position;
    public Vector3 lookAt;
    public Vector3? endPosition;
    public Vector3? endLookAt;
    /// <summary>Duration of the move; the turn takes <see cref="rotateDuration"/> (default the same).</summary>
    public float duration = 3;
    public float? rotateDuration;
    /// <summary>Pause after the shot.</summary>
    public float endDelay = 0.5f;
}

public sealed class LevelSkyDef
{
    public Color top = Color.FromHex("#3D7BD9");
    public Color horizon = Color.FromHex("#BFD9F2");
    public Color ground = Color.FromHex("#6E7F63");
    public Color fogColor = Color.FromHex("#C6DAEE");
    public float fogDensity = 0.0025f;
    public float rotation;
    /// <summary>Share of the sky under cloud, 0..1; unset keeps the sky's own.</summary>
    public float? clouds;
}

public sealed class LevelSunDef
{
    /// <summary>Elevation of the sun above the horizon and its compass heading, degrees.</summary>
    public float pitch = 50;
    public float yaw = 35;
    public Color color = Color.FromHex("#FFF2DE");
    public float intensity = 1.15f;
    public bool shadows = true;
    /// <summary>How far from the camera shadows are drawn, metres; unset keeps the quality setting.</summary>
    public float? shadowDistance;
    public Color ambient = Color.FromHex("#8EA2BF");
}

/// <summary>A level as read from its file: everything the builder needs to make the level object.</summary>
public sealed class LevelFile
{
    public string name = "";
    /// <summary>Where it was read from (for messages).</summary>
    public string source = "";
    public LevelSkyDef sky = new();
    public LevelSunDef sun = new();
    /// <summary>A ground laid out in code in place of the default grass (<see cref="TestTrack.GroundName"/>);
    /// a level with one needs no tracks, and its riders start at the start pose without a platform.</summary>
    public string? ground;
    public float pointPrecision = 1;
    public float steerPrecision = 1;
    public LevelStartDef start = new();
    public LevelLandingDef? landing;
    public readonly List<LevelTrackDef> tracks = new();
    public readonly List<LevelBoxDef> checkpoints = new();
    public readonly List<LevelBoxDef> boosters = new();
    public readonly List<LevelBoxDef> obstacles = new();
    public readonly List<LevelBoxDef> falloutPlanes = new();
    public readonly List<LevelBoxDef> heightMeters = new();
    public readonly List<LevelSpinDef> spins = new();
    /// <summary>A GT level's goal volume; with one, it (and not the landing's finish volume) ends the level.</summary>
    public LevelBoxDef? goal;
    public readonly List<LevelDecorationDef> decorations = new();
    public readonly List<LevelIntroPointDef> intro = new();
}

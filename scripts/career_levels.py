#!/usr/bin/env python3
"""Writes the career level files (src/Brinvale/content/levels/career_NN.json) from the compact
descriptions below. The game loads the written files; edit here and run again to change a level.
With --catalogue SEASON_LOG it fills the career entries of content/tracks.json instead (see catalogue()).

A level is a theme, a road width and a list of pieces ridden in order, each continuing the one before:
  ("road", length, drop, turn)     asphalt; drop in metres (negative climbs), turn in degrees (+ right)
  ("rail", length, drop, turn)     metal rainbow rail
  ("kick", gap, down)              the road before ends in a kicker; the next piece starts after a gap
  ("loop", radius)                 vertical loop
  ("tube", length)                 straight tube
  ("cork",)                        corkscrew
  ("boost",)                       booster pad on the next road piece
  ("boxes",)                       breakable boxes at both sides of the next road piece (the middle stays free)
  ("cp",)                          checkpoint at the start of the next road piece
"""
import json
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "src", "Brinvale", "content", "levels")

# Sky, ground, fog, sun, track colours (road, the asphalt walls' foot and top, rails, tubes, metal) and the scenery
# each theme scatters beside the track. A theme without walls keeps the classic orange. The light colours stay
# under about 0.87: in a high sun anything whiter burns out to a flat white.
THEMES = {
    "meadow": dict(
        sky={"top": "#2F6FD6", "horizon": "#CFE3F5", "ground": "#6F9A52", "fogColor": "#CADCEC", "fogDensity": 0.0016},
        sun={"pitch": 50, "yaw": 35, "color": "#FFF2DE", "intensity": 1.15, "ambient": "#8FA3C2"},
        road=("#55565A", "#66676B"), rail=["#E8443A", "#F2922B", "#F5D432", "#5CC44E", "#3A9BE8", "#6A5BE0", "#C25BD8"],
        tube=("#2A8FE0", "#D8DCE0"), metal=("#D8353A", "#D6D6DA"),
        decor=[("turbine", {"scale": 1.1, "speed": 40}), ("balloon", {"color": "#E84A3A"}), ("turbine", {"scale": 0.9, "speed": 55}), ("crowd", {"radius": 14, "count": 10})]),
    "coast": dict(
        sky={"top": "#1C8FD0", "horizon": "#D4F0F4", "ground": "#B39D6E", "fogColor": "#CFEAF0", "fogDensity": 0.0014},
        sun={"pitch": 62, "yaw": 120, "color": "#FFF8E8", "intensity": 1.05, "ambient": "#8FA8B8"},
        wall=("#2C8FA3", "#BFE3EA"), road=("#4E5560", "#5C646E"), rail=["#1FB5C9", "#D9D9D2", "#F2B134", "#1FB5C9", "#D9D9D2", "#E5604A"],
        tube=("#D89A2C", "#DCDCD6"), metal=("#1FB5C9", "#D9D9D2"),
        decor=[("balloon", {"color": "#1FB5C9"}), ("crowd", {"radius": 12, "count": 9}), ("rotator", {"scale": 2.0, "speed": 35}), ("balloon", {"color": "#F2B134"})]),
    "desert": dict(
        sky={"top": "#4F86C6", "horizon": "#F3D9B0", "ground": "#C9955A", "fogColor": "#EBCFA6", "fogDensity": 0.0022},
        sun={"pitch": 38, "yaw": 250, "color": "#FFE2B8", "intensity": 1.25, "ambient": "#B39A86"},
        wall=("#A8583A", "#D9A070"), road=("#6A5A50", "#7A6A5E"), rail=["#C8402A", "#E98A2E", "#F2C14E", "#8A5A3C"],
        tube=("#C8402A", "#D8CBB4"), metal=("#E98A2E", "#DCCDB8"),
        decor=[("crowd", {"radius": 16, "count": 12}), ("rotator", {"scale": 2.2, "speed": 30}), ("turbine", {"scale": 1.0, "speed": 25}), ("crowd", {"radius": 12, "count": 8})]),
    "dusk": dict(
        sky={"top": "#2B2A63", "horizon": "#F29A6B", "ground": "#4C4A5E", "fogColor": "#C98A8A", "fogDensity": 0.0022},
        sun={"pitch": 14, "yaw": 290, "color": "#FFB27A", "intensity": 1.05, "ambient": "#7A6A94"},
        wall=("#6E5A96", "#E0A6CC"), road=("#3E3C48", "#4A4856"), rail=["#FF4FA3", "#B14CFF", "#4C7DFF", "#3DE0E8"],
        tube=("#B14CFF", "#E6BCD8"), metal=("#FF4FA3", "#D4C8E6"),
        decor=[("balloon", {"color": "#FF4FA3"}), ("rotator", {"scale": 2.4, "speed": 45}), ("balloon", {"color": "#3DE0E8"}), ("crowd", {"radius": 14, "count": 10})]),
    "arctic": dict(
        sky={"top": "#6FA6D8", "horizon": "#EEF4FA", "ground": "#E6EDF2", "fogColor": "#E4ECF4", "fogDensity": 0.0024},
        sun={"pitch": 22, "yaw": 160, "color": "#F4F8FF", "intensity": 1.1, "ambient": "#A9BCD4"},
        wall=("#5C7FA6", "#C9DCEC"), road=("#50586A", "#5E6678"), rail=["#3A7BE8", "#8FC6FF", "#D8E0EA", "#E8443A"],
        tube=("#3A7BE8", "#D2DCEA"), metal=("#3A7BE8", "#CCD8EA"),
        decor=[("turbine", {"scale": 1.2, "speed": 60}), ("turbine", {"scale": 1.0, "speed": 70}), ("crowd", {"radius": 12, "count": 8}), ("balloon", {"color": "#E8443A"})]),
    "volcano": dict(
        sky={"top": "#3A2A2E", "horizon": "#C2583A", "ground": "#3B2E2C", "fogColor": "#8A4A3A", "fogDensity": 0.0024},
        sun={"pitch": 30, "yaw": 200, "color": "#FFC08A", "intensity": 1.2, "ambient": "#7A5A54"},
        road=("#2E2C30", "#3A373C"), rail=["#FF5A1F", "#FFB02E", "#FFE45C", "#8A2A1A"],
        tube=("#FF5A1F", "#2E2C30"), metal=("#FF7A2E", "#3A373C"),
        decor=[("rotator", {"scale": 2.6, "speed": 50}), ("crowd", {"radius": 16, "count": 12}), ("balloon", {"color": "#FFB02E"}), ("rotator", {"scale": 1.8, "speed": 70})]),
}

# The curve: (theme, width, resets, start height, pieces). Level 1 teaches; each level adds or combines one
# idea; the last five are long, fast and hard.
R, L = "road", "rail"
LEVELS = [
    # 1: wide gentle asphalt, one checkpoint
    ("meadow", 18, 8, 30, [(R, 200, 10, 0), ("cp",), (R, 220, 8, 0), (R, 160, 0, 0)]),
    # 2: the first bends
    ("meadow", 16, 7, 35, [(R, 200, 12, 0), (R, 180, 4, 25), ("cp",), (R, 200, 8, -25), (R, 180, 0, 0)]),
    # 3: rails
    ("meadow", 14, 7, 40, [(R, 180, 12, 0), (L, 200, 6, 15), ("cp",), (L, 220, 6, -20), (R, 180, 4, 0)]),
    # 4: the first jump
    ("coast", 14, 6, 40, [(R, 220, 14, 0), ("kick", 18, 3), (R, 200, 8, 0), ("cp",), (R, 220, 6, 20), (R, 160, 0, 0)]),
    # 5: booster pads
    # (no pad on the rail: it fired riders into its bend)
    ("coast", 14, 6, 45, [(R, 200, 12, 0), (L, 220, 6, -15), ("cp",), ("boost",), (R, 200, 6, 20), ("kick", 22, 3), (R, 200, 4, 0)]),
    # 6: the loop
    ("desert", 14, 6, 40, [(R, 240, 16, 0), ("loop", 14), ("cp",), (R, 200, 6, 20), (R, 200, 4, -10), (R, 160, 0, 0)]),
    # 7: loop and jump together
    ("desert", 14, 6, 45, [(R, 220, 16, 0), ("loop", 15), ("cp",), (R, 220, 6, -20), ("kick", 22, 3), (R, 200, 6, 0), ("cp",), (R, 180, 0, 15)]),
    # 8: the tube
    ("coast", 14, 6, 45, [(R, 220, 14, 0), ("tube", 130), ("cp",), (R, 220, 6, 20), (L, 220, 6, -15), (R, 160, 0, 0)]),
    # 9: tube then loop
    ("dusk", 14, 6, 50, [(R, 220, 16, 0), ("tube", 140), ("cp",), (R, 200, 4, -15), ("loop", 15), ("cp",), (R, 220, 6, 15), (R, 160, 0, 0)]),
    # 10: the corkscrew
    ("arctic", 14, 6, 50, [(R, 240, 16, 0), ("cork",), ("cp",), (R, 220, 6, 15), (L, 220, 6, -15), ("cp",), (R, 180, 2, 0)]),
    # 11: narrower rails
    ("arctic", 11, 5, 50, [(R, 200, 12, 0), (L, 220, 6, 20), ("cp",), (L, 220, 6, -25), (L, 200, 6, 20), ("cp",), (R, 200, 4, 0)]),
    # 12: breakable boxes to ride round
    ("desert", 14, 5, 50, [(R, 220, 14, 0), ("boxes",), (R, 220, 6, 15), ("cp",), ("boxes",), (L, 220, 6, -15), ("loop", 15), ("cp",), (R, 200, 2, 0)]),
    # 13: a long jump off a booster
    ("meadow", 14, 5, 55, [(R, 240, 16, 0), ("boost",), (R, 160, 4, 0), ("kick", 34, 4), (R, 220, 8, 0), ("cp",), (L, 220, 6, -20), ("kick", 26, 3), (R, 200, 2, 0)]),
    # 14: two loops
    ("dusk", 13, 5, 55, [(R, 240, 16, 0), ("loop", 15), ("cp",), (R, 220, 6, 20), (R, 180, 6, 0), ("loop", 17), ("cp",), (R, 220, 6, -15), (R, 160, 0, 0)]),
    # 15: tube into corkscrew country
    ("coast", 13, 5, 55, [(R, 240, 14, 0), ("tube", 140), ("cp",), (R, 220, 6, -15), ("cork",), ("cp",), (R, 220, 6, 15), (L, 200, 6, 0), (R, 160, 0, 0)]),
    # 16: narrow road with boxes
    ("volcano", 10, 5, 55, [(R, 220, 14, 0), ("boxes",), (R, 220, 6, 20), ("cp",), (L, 220, 6, -20), ("boxes",), (R, 220, 6, 15), ("cp",), (R, 200, 4, -10), (R, 160, 0, 0)]),
    # 17: boosters into long jumps
    ("arctic", 13, 5, 60, [(R, 240, 16, 0), ("boost",), (R, 160, 4, 0), ("kick", 38, 5), (R, 220, 8, 0), ("cp",), ("boost",), (R, 200, 4, 15), ("kick", 34, 4), (R, 220, 6, 0), ("cp",), (L, 220, 4, -15), (R, 160, 0, 0)]),
    # 18: loop, tube and corkscrew mixed
    ("desert", 13, 5, 60, [(R, 240, 16, 0), ("loop", 15), ("cp",), (R, 300, 4, 15), ("tube", 140), ("cp",), (R, 200, 4, -15), ("cork",), ("cp",), (R, 220, 6, 0), (R, 160, 0, 0)]),
    # 19: narrow rails through bends
    ("dusk", 9, 4, 60, [(R, 220, 14, 0), (L, 220, 6, 25), ("cp",), (L, 220, 6, -30), (L, 220, 6, 25), ("cp",), (L, 220, 6, -25), (L, 200, 6, 20), ("cp",), (R, 180, 2, 0)]),
    # 20: a chain of jumps
    ("volcano", 13, 4, 65, [(R, 240, 16, 0), ("kick", 26, 4), (R, 200, 8, 0), ("cp",), ("kick", 30, 4), (R, 200, 6, 15), ("kick", 32, 4), (R, 220, 8, 0), ("cp",), ("boost",), (R, 180, 4, -15), ("kick", 36, 5), (R, 200, 2, 0)]),
    # 21: everything once
    ("meadow", 13, 4, 65, [(R, 240, 16, 0), (L, 220, 6, 20), ("cp",), (R, 160, 4, 0), ("loop", 15), ("cp",), (R, 220, 6, -15), ("kick", 28, 4), (R, 200, 6, 0), ("tube", 140), ("cp",), (R, 200, 4, 15), ("cork",), (R, 200, 2, 0)]),
    # 22: long tubes
    ("coast", 12, 4, 65, [(R, 240, 16, 0), ("tube", 140), ("cp",), (R, 220, 6, 20), ("tube", 140), ("cp",), (R, 220, 6, -20), ("boxes",), (R, 220, 6, 0), ("tube", 140), ("cp",), (R, 200, 2, 0)]),
    # 23: two corkscrews
    ("arctic", 12, 4, 65, [(R, 240, 16, 0), ("cork",), ("cp",), (R, 220, 6, 20), (L, 220, 6, -20), ("cp",), (R, 180, 4, 0), ("cork",), ("cp",), (R, 220, 6, 15), (R, 200, 2, 0)]),
    # 24: boxes, narrow road and jumps
    ("desert", 10, 4, 70, [(R, 240, 16, 0), ("boxes",), (R, 200, 6, 20), ("kick", 28, 4), (R, 200, 6, 0), ("cp",), ("boxes",), (L, 220, 6, -20), ("cp",), (R, 200, 6, 15), ("kick", 32, 4), (R, 200, 6, 0), ("boxes",), (R, 200, 2, 0)]),
    # 25: mixed and quick (its pad on the first rail fired riders into the bend: gone)
    ("dusk", 11, 4, 70, [(R, 240, 16, 0), (L, 220, 6, 20), ("cp",), (R, 160, 4, 0), ("loop", 16), ("cp",), (R, 220, 6, -20), ("boxes",), (L, 220, 6, 0), ("cp",), (R, 220, 6, 15), ("kick", 30, 4), (R, 200, 6, 0), ("cork",), (R, 200, 2, 0)]),
    # 26-30: long, fast and hard
    ("volcano", 10, 3, 80, [(R, 260, 18, 0), ("loop", 16), ("cp",), (R, 220, 6, 20), ("boxes",), (L, 220, 6, -25), ("kick", 32, 4), (R, 200, 6, 0), ("cp",), ("tube", 140), (R, 220, 6, 15), ("cp",), ("cork",), (R, 220, 6, -15), ("boost",), (R, 180, 4, 0), ("kick", 36, 5), (R, 220, 2, 0)]),
    # (27 leaves the deck on the level: the corkscrew straight after it wants a bike under about 165 km/h)
    ("arctic", 10, 3, 80, [(R, 260, 0, 0), ("cork",), ("cp",), (R, 220, 6, 20), (L, 240, 6, -25), ("cp",), (R, 180, 4, 0), ("loop", 17), ("cp",), (R, 220, 6, 15), ("kick", 34, 4), (R, 200, 6, 0), ("boxes",), (L, 220, 6, -20), ("cp",), ("tube", 140), (R, 220, 6, 10), ("cork",), (R, 200, 2, 0)]),
    # (28's pad on rail_1 launched riders in its bend over the side of rail_2: gone)
    ("dusk", 9, 3, 85, [(R, 260, 18, 0), (L, 240, 6, 25), ("cp",), (L, 220, 6, -30), ("kick", 30, 4), (R, 200, 6, 0), ("loop", 16), ("cp",), (R, 220, 6, 20), ("tube", 140), ("cp",), (R, 220, 6, -15), ("cork",), ("cp",), (R, 220, 6, 15), ("boxes",), (L, 220, 6, -20), ("kick", 36, 5), (R, 220, 2, 0)]),
    ("desert", 9, 2, 85, [(R, 260, 18, 0), ("loop", 17), ("cp",), (R, 220, 6, -20), ("boxes",), (L, 240, 6, 25), ("cp",), ("boost",), (R, 180, 4, 0), ("kick", 38, 5), (R, 220, 6, 0), ("tube", 140), ("cp",), (R, 220, 6, 15), ("cork",), ("cp",), (R, 220, 6, -20), ("loop", 16), ("cp",), (R, 220, 6, 20), (L, 220, 6, -15), (R, 200, 2, 0)]),
    ("volcano", 9, 2, 90, [(R, 260, 18, 0), ("boost",), (R, 180, 4, 0), ("kick", 40, 5), (R, 220, 6, 0), ("loop", 17), ("cp",), (R, 220, 6, 20), (L, 240, 6, -25), ("cp",), ("tube", 140), (R, 220, 6, 15), ("cork",), ("cp",), (R, 220, 6, -15), ("boxes",), (L, 220, 6, 25), ("kick", 34, 4), (R, 200, 6, 0), ("cp",), ("loop", 16), (R, 220, 6, -15), ("cork",), (R, 220, 2, 0)]),
]

LOOP_WIDTH = 11
# The finish deck's length and the gravel bed with its net at the far end.
FINISH_DECK = 110
FINISH_RUNOFF = 40
# Wide enough that a bike entering a little askew at 185 km/h is still inside at the far end.
TUBE_RADIUS = 6.5
CORK_WIDTH = 12
# Run-in and run-out of a corkscrew along its helix (about one turn point apart), so its ends meet the roads square.
CORK_LEAD = 4.4
CORK_AFTER = 6
# A loop's exit lies beside its entry, clear of it by the loop's width and this.
LOOP_CLEAR = 5
# The corkscrew: radius, and metres along its axis per 20 degrees (3 winds it about 46 degrees off its axis).
CORK_RADIUS = 9
CORK_FALL = 3


def smooth(t):
    return t * t * (3 - 2 * t)


def road_points(length, drop, turn, kick=False, lip=3.5):
    """Points in the frame of the previous end: the heading turns evenly, the height eases down by drop."""
    pts = []
    n = max(3, int(length / 30))
    x = z = 0.0
    heading = 0.0
    ds = length / n
    for i in range(1, n + 1):
        s = i * ds
        h_mid = math.radians(turn) * (s - ds / 2) / length
        x += math.sin(h_mid) * ds
        z += math.cos(h_mid) * ds
        y = -drop * smooth(s / length)
        if kick and s > length - 30:
            # The kicker: the last 30 m rise by up to 3.5 m, about 12 degrees at the lip.
            k = (s - (length - 30)) / 30
            y += lip * k * k
        if s < 14:
            continue
        if i == n and not kick:
            # A point just short of the end, so the curve ends level: it leaves its last point along the chord,
            # and the piece after it (a loop, a corkscrew) starts level.
            e = 3.0 / length
            h_e = math.radians(turn) * (1 - e / 2)
            pts.append({"position": [round(x - math.sin(h_e) * 3, 2), round(-drop * smooth(1 - e), 2), round(z - math.cos(h_e) * 3, 2)]})
        p = {"position": [round(x, 2), round(y, 2), round(z, 2)]}
        pts.append(p)
    return pts


def layout(tracks):
    """Where the pieces lie in the world, roughly as the game lays them out (each in the frame of the end before):
    a list of (track, world points along it), for placing the intro cameras."""
    def to_world(o, yaw, p):
        fx, fz = math.sin(yaw), math.cos(yaw)
        return (o[0] + p[0] * fz + p[2] * fx, o[1] + p[1], o[2] - p[0] * fx + p[2] * fz)

    out = []
    end, yaw = None, 0.0
    for t in tracks:
        kind = t["type"]
        if end is None:
            pts = [tuple(q["position"]) for q in t["points"]]
        else:
            o = end
            if "jump" in t:
                o = to_world(end, yaw, t["jump"])
            if kind in ("asphalt", "rail"):
                pts = [o] + [to_world(o, yaw, q["position"]) for q in t["points"]]
            elif kind == "tube":
                pts = [o] + [to_world(o, yaw, q) for q in t["points"]]
            elif kind == "loop":
                r, lead, shift = t["radius"], t["lead"], t["sideShift"]
                pts = [o, to_world(o, yaw, (shift / 2, 2 * r, lead + 0.0)), to_world(o, yaw, (shift, 0, 2 * lead))]
            else:
                # A corkscrew runs along an axis about 46 degrees to the left of its entry, once round it.
                r, h, n = t["radius"], t["heightFallOff"], t["pointCount"]
                da = math.radians(t["deltaAngle"])
                psi = math.atan2(r * da, h)
                run = h * (n - 1)
                lead = t.get("lead", 0)
                mid = (-math.sin(psi) * run / 2, r, lead + math.cos(psi) * run / 2)
                last = (-math.sin(psi) * run, 0, 2 * lead + math.cos(psi) * run)
                pts = [o, to_world(o, yaw, mid), to_world(o, yaw, last)]
        if len(pts) >= 2:
            a, b = pts[-2], pts[-1]
            if kind in ("asphalt", "rail", "tube") or end is None:
                yaw = math.atan2(b[0] - a[0], b[2] - a[2])
        end = pts[-1]
        out.append((t, pts))
    return out


def intro_shots(tracks, height):
    """The level's own intro: a high three-quarter view over the first part of the route (the map's picture is
    taken from it), then a low pass beside its first big piece, then a look back along the route from the finish."""
    lay = layout(tracks)
    route = [p for _, pts in lay for p in pts]
    def centre(ps):
        return tuple(sum(p[k] for p in ps) / len(ps) for k in range(3))
    # The first 700 m or so: further than that is lost in the fog of the longer levels.
    first_half, run = [route[0]], 0.0
    for a, b in zip(route, route[1:]):
        run += math.dist(a, b)
        if run > 700 and len(first_half) > 2:
            break
        first_half.append(b)
    c = centre(first_half)
    span = min(220.0, max(math.dist(c, p) for p in first_half))
    # Off to the side of the start, facing the route: the view direction from the start to that centre.
    d = (c[0] - route[0][0], c[2] - route[0][2])
    dl = math.hypot(*d) or 1.0
    d = (d[0] / dl, d[1] / dl)
    side = (d[1], -d[0])
    back = 0.55 * span + 40
    cam0 = (c[0] - d[0] * back + side[0] * back * 0.6, c[1] + 0.45 * span + 35, c[2] - d[1] * back + side[1] * back * 0.6)
    shots = [{"position": [round(v, 1) for v in cam0], "lookAt": [round(v, 1) for v in (c[0], c[1] - 10, c[2])], "duration": 3}]
    feature = next(((t, pts) for t, pts in lay if t["type"] in ("loop", "tube", "spiral")), None)
    if feature is None:
        feature = next(((t, pts) for t, pts in lay if "jump" in t), lay[len(lay) // 2])
    t, pts = feature
    f = pts[len(pts) // 2]
    a, b = pts[0], pts[-1]
    fd = (b[0] - a[0], b[2] - a[2])
    fl = math.hypot(*fd) or 1.0
    fd = (fd[0] / fl, fd[1] / fl)
    # Beside the piece, on the side away from where the route goes next, a little ahead of it.
    cam1 = (f[0] + fd[1] * 45 - fd[0] * 20, f[1] + 14, f[2] - fd[0] * 45 - fd[1] * 20)
    shots.append({"position": [round(v, 1) for v in cam1], "lookAt": [round(v, 1) for v in f], "duration": 3})
    end = route[-1]
    before = route[max(0, len(route) - 6)]
    ed = (end[0] - before[0], end[2] - before[2])
    el = math.hypot(*ed) or 1.0
    ed = (ed[0] / el, ed[1] / el)
    cam2 = (end[0] + ed[0] * 70 + ed[1] * 25, end[1] + 30, end[2] + ed[1] * 70 - ed[0] * 25)
    shots.append({"position": [round(v, 1) for v in cam2], "lookAt": [round(v, 1) for v in before], "duration": 3})
    return shots

# A rider who crashes on a hard piece restarts shortly before it: each kicker lip, loop, tube, corkscrew, rail and
# crate section has a checkpoint at most this far before it (the grid counts too, a little further: the first
# road is its run-up). A checkpoint added for one stands this far before the piece, so a bike started from
# rest there has about 150 km/h when it arrives (a kicker gap wants well over 90).
CHECKPOINT_REACH = 250
GRID_REACH = 280
CHECKPOINT_RUNUP = 160


def route_at(tracks, s):
    """The riding piece (road or rail) at route distance s, and the share of its length there."""
    for t in tracks:
        if t["type"] in ("asphalt", "rail") and t["_start"] <= s < t["_start"] + t["_len"]:
            return t, (s - t["_start"]) / t["_len"]
    return None, 0.0


def hard_points(tracks, obstacles):
    """Route distances where a crash is likely: (what, distance). A crate section counts from its first crate."""
    out = []
    for i, t in enumerate(tracks):
        if t["type"] in ("loop", "tube", "spiral", "rail"):
            out.append((t["type"], t["_start"]))
        if i + 1 < len(tracks) and "jump" in tracks[i + 1] and t["type"] in ("asphalt", "rail"):
            out.append(("kicker", t["_start"] + t["_len"]))
    by_name = {t["name"]: t for t in tracks}
    for name in dict.fromkeys(o["track"] for o in obstacles):
        t = by_name[name]
        out.append(("crates", t["_start"] + min(o["at"] for o in obstacles if o["track"] == name) * t["_len"]))
    return sorted(out, key=lambda h: h[1])


def restarts(name, tracks, checkpoints, obstacles):
    """Adds a checkpoint before every hard piece that has none within reach, and returns them in route order."""
    by_name = {t["name"]: t for t in tracks}
    def dist(c):
        t = by_name[c["track"]]
        return t["_start"] + c["at"] * t["_len"]
    # Landings after a gap: a checkpoint may not stand so close before a kicker that a bike from rest falls short.
    landings = [t for t in tracks if "jump" in t]
    cps = list(checkpoints)
    for what, s in hard_points(tracks, obstacles):
        # A checkpoint just at the piece's start covers it: a crash on it comes further in.
        if s <= GRID_REACH or any(s - CHECKPOINT_REACH <= dist(c) <= s + 40 for c in cps):
            continue
        at_s = s - CHECKPOINT_RUNUP
        gap = [q for q in landings if at_s - 10 < q["_start"] <= s]
        if gap and what != "kicker" or len(gap) > 1:
            # A kicker between: start on the road it lands on instead.
            t, share = gap[-1 if what != "kicker" else -2], 0.08
        else:
            t, share = route_at(tracks, at_s)
            if t is None or share < 0.05:
                # In a gap or a loop: back onto the end of the road before it.
                t = max((q for q in tracks if q["type"] in ("asphalt", "rail") and q["_start"] + q["_len"] <= at_s), key=lambda q: q["_start"])
                share = 0.85
        if t["type"] not in ("asphalt", "rail"):
            continue
        cps.append({"track": t["name"], "at": round(share, 3), "size": [t["width"] + 2, 9, 1]})
    cps.sort(key=dist)
    REPORT[name] = ([round(dist(c)) for c in cps], [(w, round(s)) for w, s in hard_points(tracks, obstacles)])
    return cps


REPORT = {}


# A booster fires a bike at about one and a half times its speed: the route after a pad must run straight and
# as wide for this far (a kicker is fine: that is what a pad before one is for).
BOOSTER_CLEAR = 250


def check_boosters(name, tracks, boosters):
    by_name = {t["name"]: t for t in tracks}
    for b in boosters:
        t = by_name[b["track"]]
        s = t["_start"] + b["at"] * t["_len"]
        for q in tracks[tracks.index(t):]:
            if q["_start"] > s + BOOSTER_CLEAR:
                break
            if q is not t and "jump" in q:
                # A kicker: the flight is what the pad is for, but it must come down on the road it flies to.
                assert q["type"] == "asphalt" and q["_len"] >= 200, f"{name}: the booster on {t['name']} overshoots {q['name']}"
                break
            assert q["type"] == "asphalt" and q.get("_turn", 0) == 0 and q["width"] >= t["width"], \
                f"{name}: the booster on {t['name']} fires into {q['name']} ({q['type']}, turn {q.get('_turn', 0)}, width {q.get('width')})"



def build(number, theme_name, width, resets, height, pieces):
    theme = THEMES[theme_name]
    name = f"career_{number:02d}"
    tracks, checkpoints, boosters, obstacles, decorations = [], [], [], [], []
    pending = []
    jump = None
    current_width = width
    y = height
    total = 0.0
    road_count = 0
    last_kind = None
    for i, p in enumerate(pieces):
        kind = p[0]
        if kind in ("cp", "boost", "boxes"):
            pending.append(kind)
            continue
        if kind == "kick":
            # The road before ends in a kicker: rebuild its points with the lip.
            prev = tracks[-1]
            prev["points"] = road_points(*prev.pop("_shape"), kick=True)
            jump = [0, -p[2], p[1]]
            y -= p[2]
            total += p[1]
            current_width = width + 3  # a jump starts a fresh line, landing a little wider
            continue
        if kind == "cork" and current_width > CORK_WIDTH and tracks:
            # A corkscrew rides true only when narrow, and a road may not narrow into it: jump onto a narrow run-up.
            prev = tracks[-1]
            if "_shape" in prev:
                prev["points"] = road_points(*prev["_shape"], kick=True)
                jump = [0, -3, 20]
                y -= 3
                total += 20
                current_width = CORK_WIDTH
        if kind in ("loop", "tube", "cork") and tracks and (jump or tracks[-1].get("jump") or tracks[-1].get("_shape", (0,))[0] < 150):
            # Ridden hands off, these want a bike that has settled: a straight run-up after a landing or a short road.
            settle = {"name": f"road_{len(tracks)}", "continue": True, "type": "asphalt", "width": current_width, "_start": total, "_len": 120, "_turn": 0,
                      "colorA": theme["road"][0], "colorB": theme["road"][1], "groundHeight": 0, "_shape": (120, 0, 0),
                      "points": road_points(120, 0, 0)}
            if "wall" in theme:
                settle["wallColorA"], settle["wallColorB"] = theme["wall"]
            if jump is not None:
                settle["jump"] = jump
                jump = None
            tracks.append(settle)
            total += 120
        t = {"name": f"{kind}_{len(tracks)}", "continue": len(tracks) > 0, "_start": total}
        if jump is not None:
            t["jump"] = jump
            jump = None
        if kind in (R, L):
            length, drop, turn = p[1], p[2], p[3]
            # Loops, tubes and corkscrews are ridden hands off: the road into one runs straight.
            nxt = next((q[0] for q in pieces[i + 1:] if q[0] not in ("cp", "boost", "boxes")), None)
            if nxt in ("loop", "tube", "cork", "kick"):
                turn = 0
            t["type"] = "asphalt" if kind == R else "rail"
            t["width"] = current_width
            if kind == R:
                t["colorA"], t["colorB"] = theme["road"]
                if "wall" in theme:
                    t["wallColorA"], t["wallColorB"] = theme["wall"]
                t["groundHeight"] = 0
            else:
                t["palette"] = theme["rail"]
            t["_shape"] = (length, drop, turn)
            t["points"] = road_points(length, drop, turn)
            t["_len"], t["_turn"] = length, turn
            y -= drop
            total += length
            for k in pending:
                if k == "cp":
                    checkpoints.append({"track": t["name"], "at": 0.08, "size": [current_width + 2, 9, 1]})
                elif k == "boost":
                    boosters.append({"track": t["name"], "at": 0.35, "size": [min(8, current_width - 2), 0.3, 10]})
                elif k == "boxes":
                    side = current_width / 2 - 1.2
                    for at, s in ((0.3, -1), (0.42, 1), (0.55, -1), (0.68, 1)):
                        obstacles.append({"track": t["name"], "at": at, "offset": [round(s * side, 2), 0, 0], "size": [1.6, 1.6, 1.6]})
            pending = []
            road_count += 1
        elif kind == "loop":
            w = max(LOOP_WIDTH, current_width)
            t.update({"type": "loop", "radius": p[1], "width": w, "lead": 22, "sideShift": w + LOOP_CLEAR, "curledEdges": True})
            t["colorA"], t["colorB"] = theme["metal"]
            # The road after it is wider by its barriers, so a bike leaving at the edge misses their ends.
            current_width = w + 2
            t["_len"] = 2 * math.pi * p[1] + 44
            total += t["_len"]
        elif kind == "tube":
            t.update({"type": "tube", "radius": TUBE_RADIUS, "points": [[0, -0.5, p[1] * 0.35], [0, -1, p[1] * 0.7], [0, -1.5, p[1]]]})
            t["colorA"], t["colorB"] = theme["tube"]
            # Whoever leaves a tube high on its wall still lands on the road after it.
            current_width = max(current_width + 2, round(2 * TUBE_RADIUS + 3))
            y -= 1.5
            t["_len"] = p[1]
            total += p[1]
        elif kind == "cork":
            t.update({"type": "spiral", "radius": CORK_RADIUS, "heightFallOff": CORK_FALL, "deltaAngle": 20, "pointCount": 19, "lead": CORK_LEAD, "width": CORK_WIDTH, "curledEdges": True})
            t["colorA"], t["colorB"] = theme["metal"]
            # A bike leaves a corkscrew still swinging back from its edge: a wide road to settle on.
            current_width = max(current_width, CORK_WIDTH) + CORK_AFTER
            t["_len"] = 90
            total += 90
        last_kind = kind
        tracks.append(t)
    assert last_kind in (R, L), f"{name} must end on a road"
    checkpoints = restarts(name, tracks, checkpoints, obstacles)
    check_boosters(name, tracks, boosters)
    for t in tracks:
        for k in ("_shape", "_start", "_len", "_turn"):
            t.pop(k, None)
    # Scenery beside the track, alternating sides.
    decor = theme["decor"]
    for i, t in enumerate(tracks):
        if t["type"] not in ("asphalt", "rail"):
            continue
        kind, extra = decor[i % len(decor)]
        side = -1 if i % 2 == 0 else 1
        dist = 55 + 15 * (i % 3)
        d = {"type": kind, "track": t["name"], "at": 0.5, "offset": [side * dist, 18 if kind == "balloon" else 0, 0]}
        if kind in ("crowd",):
            # The half ring opens towards the track, so its spectators face the riders and its back is away from the wall.
            d["yaw"] = -90 if side < 0 else 90
            d["offset"] = [side * (t["width"] / 2 + 16), 0, 0]
        d.update(extra)
        decorations.append(d)
    first = tracks[0]
    level = {
        "name": name,
        "sky": theme["sky"],
        "sun": dict(theme["sun"], shadows=True),
        "start": {"position": [0, height, 0], "yaw": 0, "size": [max(24, width + 8), 40], "characterBackDistance": 24,
                  # Two bikes a row, 3.4 m apart (a row of bikes shares one point unless it is fanned), fanned
                  # towards a point 320 m down the road so each faces along it within 0.3°: fanned towards a
                  # point 20 m ahead, a bike ridden on the gas alone crossed the road into the far kerb.
                  "carPerRow": 2, "carSpacingAngle": 0.6, "carPlaceRadius": 320, "rowSpacing": 6},
        "tracks": tracks,
        # Riders cross the line at 180-200 km/h: a long deck to brake on, then a gravel bed and a net that
        # stop whoever is still fast (a 56 m deck was run off its far end by a braking player).
        "landing": {"track": tracks[-1]["name"], "at": 1, "size": [max(40, width + 20), FINISH_DECK], "target": True,
                    # The whole deck finishes: a rider braking as it rolls on has crossed the line.
                    "finishSize": [max(40, width + 20) - 4, 8, FINISH_DECK - 4], "runOff": FINISH_RUNOFF},
        "checkpoints": checkpoints,
        "boosters": boosters,
        "obstacles": obstacles,
        "falloutPlanes": [{"position": [0, 3, 0], "size": [12000, 1, 12000]}],
        "decorations": decorations,
    }
    first["points"] = [{"position": [0, height, 20]}] + [
        {**q, "position": [q["position"][0], q["position"][1] + height, q["position"][2] + 20]} for q in first["points"]]
    first["continue"] = False
    level["intro"] = intro_shots(tracks, height)
    return name, level, total


def rival_power(i):
    """The computer riders' share of their engines' pull: a new player keeps up on level 1, full strength from 10."""
    share = round(0.55 + 0.05 * (i - 1), 2)
    return {"rivalPower": share} if share < 1 else {}


def catalogue(season_log):
    """Fills the career entries of content/tracks.json: level names, respawns and diamonds from the curve, and
    the race clock marks from a season run's computer-rider times (bench -- season > LOG): gold a little
    under the fastest rider, silver a little over the slowest."""
    path = os.path.join(HERE, "..", "src", "Brinvale", "content", "tracks.json")
    with open(path) as f:
        lines = f.read().split("\n")
    header = [l for l in lines if l.lstrip().startswith("//")]
    cat = json.loads("\n".join(l for l in lines if not l.lstrip().startswith("//")))
    times = {}
    with open(season_log) as f:
        for line in f:
            parts = line.split()
            if len(parts) > 8 and parts[0].isdigit():
                t = [float(x[:-1]) for x in parts[4:8] if x.endswith("s")]
                if t:
                    times[int(parts[0])] = t
    entries = []
    for i, spec in enumerate(LEVELS, start=1):
        t = times.get(i)
        gold = math.floor(min(t) * 0.97 * 2) / 2 if t else 0
        silver = math.ceil(max(t) * 1.08 * 2) / 2 if t else 0
        entries.append({"id": i, "name": f"career_{i:02d}", "data": {
            "rewardDiamond": 1 + i // 3, "resetCount": spec[2], "frameIcon": f"levels/career_{i:02d}",
            "timeGold": gold, "timeSilver": silver, **rival_power(i)}})
    cat["trackLevels"] = entries
    with open(path, "w") as f:
        f.write("\n".join(header) + "\n" + json.dumps(cat, indent=1) + "\n")
    print(f"tracks.json: {len(entries)} career entries, clock marks for {len(times)}")


def main():
    import sys
    if len(sys.argv) > 2 and sys.argv[1] == "--catalogue":
        catalogue(sys.argv[2])
        return
    if len(sys.argv) > 1 and sys.argv[1] == "--report":
        # Checkpoints and hard pieces along each route (metres from the first point), written nowhere.
        for i, spec in enumerate(LEVELS, start=1):
            build(i, *spec)
        for name, (cps, hard) in REPORT.items():
            print(f"{name}: checkpoints {cps}\n    hard {' '.join(f'{w}@{s}' for w, s in hard)}")
        return
    os.makedirs(OUT, exist_ok=True)
    for i, spec in enumerate(LEVELS, start=1):
        name, level, total = build(i, *spec)
        text = json.dumps(level, indent=1)
        with open(os.path.join(OUT, name + ".json"), "w") as f:
            f.write("// Written by scripts/career_levels.py; edit the description there and run it again.\n")
            f.write(text + "\n")
        print(f"{name}: {spec[0]:8} width {spec[1]:2}  about {total / 1000:.2f} km")


if __name__ == "__main__":
    main()

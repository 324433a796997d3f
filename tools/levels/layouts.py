"""The five levels' layouts: walls as [x, y, width, height], hazards and pickups as points, the
finish floor's corner and its tiles' multipliers. Values a level may tune (its wall gap, turn
speed, blade heights, finish place) are read through OVR, filled from chosen.json."""
import os, json
PALETTE = [[0.95, 0.3, 0.35, 1], [0.3, 0.75, 0.95, 1], [0.98, 0.8, 0.25, 1], [0.45, 0.9, 0.45, 1], [0.8, 0.45, 0.95, 1]]
_chosen = os.path.join(os.path.dirname(os.path.abspath(__file__)), "chosen.json")
OVR = json.load(open(_chosen)) if os.path.exists(_chosen) else {}
OVR.update(json.loads(os.environ.get("OVR", "{}")))  # per-level overrides for tuning: {"3": {"gap": 6.0}}
BASE = dict(palette=PALETTE, hookRadius=1.5, rotationSpeed=90)
def L(n, gap, **kw):
    d = dict(BASE); d.update(kw); d["n"] = n; d.update(OVR.get(str(n), {}))
    return d
def row(xs, y=8, h=10, w=3):
    return [[x, y, w, h] for x in xs]

def H(n, key, default):
    return OVR.get(str(n), {}).get(key, default)

def level1():
    g = OVR.get("1", {}).get("gap", 7)
    return L(1, g, comment="Level 1: one swing from the first wall to the second, then down onto the finish floor.",
      balls=4, hand=[0, 10], groundY=-2, span=[-10, 40],
      walls=[[0, 10, 3, 4], [g, 10, 3, 4]], finish=[g + H(1, "fdx", 5), H(1, "fy", 0)], tiles=[1, 2, 3, 4, 5],
      pickups=[[3.5, 12.5], [9.5, 6]],
      props=[[-6, 14, 2.5, [1, 0.85, 0.3]], [20, 14, 3, [0.95, 0.5, 0.7]]],
      accent=[0.25, 0.55, 0.95], groundColor=[0.4, 0.8, 0.4], wallColor=[0.95, 0.6, 0.3], wallColor2=[0.35, 0.7, 0.95])

def H(n, key, default):
    return OVR.get(str(n), {}).get(key, default)

def level2():
    g = OVR.get("2", {}).get("gap", 6.5)
    hi = H(2, "hi", 15.5)
    return L(2, g, comment="Level 2: three walls; a saw blade waits above the second gap and the top of the last wall is a no-grip zone.",
      balls=4, hand=[0, 10], groundY=-10, span=[-10, 60],
      walls=row([0, g, 2 * g]), finish=[2 * g + H(2, "fdx", 5), H(2, "fy", -3)], tiles=[1, 2, 3, 4, 5],
      pickups=[[3.5, 12], [g + 4, 4], [2 * g + 3, 1]],
      saws=[[1.5 * g, hi]], dontSpawn=[[1.5 * g, 1.5, 2.5, 3]],
      props=[[-5, 15, 2.5, [0.5, 0.8, 1]]],
      accent=[0.95, 0.45, 0.25], groundColor=[0.45, 0.75, 0.3], wallColor=[0.55, 0.6, 0.95], wallColor2=[0.95, 0.75, 0.3])

def level3():
    g = OVR.get("3", {}).get("gap", 6.5)
    hi = H(3, "hi", 17.5)
    return L(3, g, comment="Level 3: four walls with a swinging guillotine over the path and saw blades beside the walls.",
      balls=5, hand=[0, 11], groundY=-10, span=[-10, 70],
      walls=row([0, g, 2 * g, 3 * g], y=9), finish=[3 * g + H(3, "fdx", 5), H(3, "fy", -3)], tiles=[1, 2, 3, 4, 5],
      pickups=[[3.5, 13], [g + 3.5, 3], [2 * g + 3.5, 13], [3 * g + 3, 1]],
      saws=[[g, hi], [2.5 * g, hi - 0.5]], guillotines=[[1.5 * g, hi + 4.5, 0.7, 45]], dontSpawn=[[0.5 * g, 1, 2.5, 3], [2.5 * g, 1, 2.5, 3]],
      props=[[-5, 16, 2.5, [0.6, 0.9, 0.5]], [3 * g + 8, 16, 3, [1, 0.6, 0.8]]],
      accent=[0.55, 0.3, 0.85], groundColor=[0.3, 0.7, 0.45], wallColor=[0.95, 0.45, 0.45], wallColor2=[0.4, 0.8, 0.85])

def level4():
    g = OVR.get("4", {}).get("gap", 6.5)
    hi = H(4, "hi", 18)
    lo = H(4, "lo", -1)
    return L(4, g, comment="Level 4: five walls stepping up and down, two guillotines and a saw blade on the way, plunger pads on the walls.",
      balls=5, hand=[0, 11], groundY=-10, span=[-10, 80],
      walls=[[0, 9, 3, 10], [g, 10, 3, 10], [2 * g, 9, 3, 10], [3 * g, 10, 3, 10], [4 * g, 9, 3, 10]],
      finish=[4 * g + H(4, "fdx", 5), H(4, "fy", -3)], tiles=[1, 2, 3, 4, 5],
      pickups=[[3.5, 13], [g + 3.5, 3], [2 * g + 3.5, 14], [3 * g + 3.5, 3], [4 * g + 3, 1]],
      saws=[[0.5 * g, hi], [2.5 * g, hi + 0.5], [3.5 * g, lo]], guillotines=[[1.5 * g, hi + 5, 0.6, 40], [3.5 * g, hi + 5, 0.9, 40]],
      dontSpawn=[[1.5 * g, 0, 2.5, 3], [2.5 * g, 0, 2.5, 3]],
      plungers=[[g, 15.5], [3 * g, 15.5]],
      props=[[-5, 16, 2.5, [1, 0.8, 0.3]]],
      accent=[0.2, 0.65, 0.55], groundColor=[0.5, 0.7, 0.3], wallColor=[0.95, 0.55, 0.25], wallColor2=[0.6, 0.5, 0.95])

def level5():
    g = OVR.get("5", {}).get("gap", 6.5)
    hi = H(5, "hi", 18)
    lo = H(5, "lo", -1.5)
    return L(5, g, comment="Level 5: six walls, saw blades and guillotines all along, no-grip zones on three walls; the longest climb.",
      balls=5, hand=[0, 11], groundY=-10, span=[-10, 90],
      walls=row([0, g, 2 * g, 3 * g, 4 * g, 5 * g], y=9),
      finish=[5 * g + H(5, "fdx", 5), H(5, "fy", -3)], tiles=[1, 2, 3, 4, 5, 6],
      pickups=[[3.5, 13], [g + 3.5, 3], [2 * g + 3.5, 13], [3 * g + 3.5, 3], [4 * g + 3.5, 13], [5 * g + 3, 1]],
      saws=[[0.5 * g, hi], [1.5 * g, lo], [2.5 * g, hi], [4.5 * g, lo]],
      guillotines=[[1.5 * g, hi + 5, 0.7, 40], [3.5 * g, hi + 5, 0.8, 40], [4.5 * g, hi + 5, 1.0, 35]],
      dontSpawn=[[0.5 * g, 0, 2.5, 3], [2.5 * g, 0, 2.5, 3], [3.5 * g, 0, 2.5, 3]],
      plungers=[[2 * g, 15.5]],
      props=[[-5, 16, 2.5, [0.9, 0.4, 0.4]], [5 * g + 10, 16, 3, [0.4, 0.6, 1]]],
      accent=[0.9, 0.25, 0.45], groundColor=[0.35, 0.65, 0.35], wallColor=[0.45, 0.65, 0.95], wallColor2=[0.95, 0.7, 0.35])

LEVELS = [level1(), level2(), level3(), level4(), level5()]

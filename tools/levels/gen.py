#!/usr/bin/env python3
"""
Writes the start-up scene and the five level scenes (src/game/scenes/*.json) from the short
layout descriptions in layouts.py. Each level shares the same rig, screens, cameras and fever
bar; layouts.py says where its walls, hazards, pickups and finish floor go.

    python3 tools/levels/gen.py [OUT_DIR]

The JSON it writes is what the game loads; edit layouts.py (or chosen.json, which tune.py
fills) and run this again rather than editing the level files by hand.
"""
import json, sys, os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "src", "game", "scenes")

def obj(name, components=None, children=None, position=None, tag=None, active=None, rotation=None, scale=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if active is not None: o["active"] = active
    if position is not None: o["position"] = [round(v, 3) for v in position]
    if rotation is not None: o["rotation"] = rotation
    if scale is not None: o["scale"] = scale
    if components: o["components"] = components
    if children: o["children"] = children
    return o

def mat(rgb, gloss=None):
    m = {"_Color": list(rgb) + ([1] if len(rgb) == 3 else [])}
    if gloss is not None: m["gloss"] = gloss
    return m

def rend(shape, size, color, gloss=None, **kw):
    r = {"type": "Renderer", "shape": shape, "size": size, "material": mat(color, gloss)}
    r.update(kw)
    return r

def startup():
    return {
        "scene": "Startup",
        "comment": "The first scene the app opens: it keeps the level number and the music alive across scene loads and opens the level to play.",
        "objects": [
            obj("Keeper", [
                {"type": "AudioSource", "clip": "music", "loop": True, "playOnLoad": True},
                {"type": "KeepVariables", "audioVolume": 0.6},
            ])
        ],
    }

def ui(level):
    accent = level["accent"]
    game_canvas = obj("GameCanvas", [{"type": "Canvas", "order": 0}], [
        obj("LevelLabel", [{"type": "TextLabel", "rect": [20, 40, 500, 60], "fontSize": 44, "text": "LEVEL", "color": [1, 1, 1, 1]}], active=False),
        obj("Tutorial1", [{"type": "TextLabel", "rect": [20, 700, 500, 60], "fontSize": 40, "text": "HOLD TO SWING", "pulse": True, "color": [1, 0.95, 0.4, 1]}], active=False),
        obj("Tutorial2", [{"type": "TextLabel", "rect": [20, 700, 500, 90], "fontSize": 34, "text": "RELEASE TO FLY, PRESS TO GRAB", "pulse": True, "color": [1, 0.95, 0.4, 1]}], active=False),
        obj("FeverBar", [{"type": "Slider", "rect": [120, 110, 300, 26], "minValue": 0, "maxValue": 5, "fillColor": [1, 0.45, 0.1, 1], "color": [0.15, 0.15, 0.25, 0.8]}], [
            obj("Frame", [{"type": "Panel", "rect": [116, 106, 308, 34], "color": [1, 1, 1, 0.35], "roundness": 0.5}]),
            obj("Label", [{"type": "TextLabel", "rect": [120, 140, 300, 30], "fontSize": 22, "text": "FEVER", "color": [1, 0.8, 0.3, 1]}]),
            obj("Flame", [{"type": "Animator"}, {"type": "Panel", "rect": [424, 100, 40, 40], "color": [1, 0.35, 0.05, 1], "roundness": 1}]),
        ]),
    ])
    victory = obj("VictoryCanvas", [{"type": "Canvas", "order": 1, "dim": [0.05, 0.05, 0.15, 0.45]}], [
        obj("Banner", [{"type": "Panel", "rect": [40, 220, 460, 420], "color": list(accent) + [0.92], "roundness": 0.2}]),
        obj("Title", [{"type": "TextLabel", "rect": [40, 250, 460, 140], "fontSize": 52, "text": "COMPLETED"}]),
        obj("ScoreCaption", [{"type": "TextLabel", "rect": [40, 400, 460, 40], "fontSize": 28, "text": "SCORE"}]),
        obj("Score", [{"type": "TextLabel", "rect": [40, 440, 460, 80], "fontSize": 64, "text": "0", "color": [1, 0.95, 0.4, 1]}]),
        obj("Next", [{"type": "Button", "rect": [120, 540, 300, 80], "label": "NEXT", "target": "Flow", "method": "NextLevel", "color": [0.2, 0.75, 0.35, 1]}]),
    ], active=False)
    gameover = obj("GameOverCanvas", [{"type": "Canvas", "order": 1, "dim": [0.15, 0.02, 0.05, 0.5]}], [
        obj("Banner", [{"type": "Panel", "rect": [40, 280, 460, 320], "color": [0.85, 0.2, 0.25, 0.92], "roundness": 0.2}]),
        obj("Title", [{"type": "TextLabel", "rect": [40, 310, 460, 100], "fontSize": 56, "text": "OOPS!"}]),
        obj("Hint", [{"type": "TextLabel", "rect": [40, 410, 460, 50], "fontSize": 26, "text": "THE GROUND GOT YOU"}]),
        obj("Retry", [{"type": "Button", "rect": [120, 490, 300, 80], "label": "RETRY", "target": "Flow", "method": "Retry", "color": [0.95, 0.6, 0.15, 1]}]),
    ], active=False)
    return [game_canvas, victory, gameover]

def rig(level):
    n = level["balls"]
    hx, hy = level["hand"]
    head_y = hy - (n - 1) - 1.5
    head = obj("Head", [
        {"type": "RigidBody", "mass": 2, "linearDamping": 0.05, "angularDamping": 0.5, "constraints": 56},
        {"type": "SphereCollider", "radius": 0.8},
        {"type": "FixedJoint", "enableCollision": False},
        rend("Head", [1.6, 1.6, 1.6], [0.98, 0.8, 0.6], 0.4),
    ], [
        # The free arm's first ball is welded onto these points, and the weld lets the two
        # collide: a point inside the head (radius 0.8) would have the head push that ball
        # off all the time and the free arm would never hang still. 1.1 puts a SwingPart ball
        # (radius 0.26) just clear of the head.
        obj("Kiri", position=[0, -1.1, 0]),
        obj("Kanan", position=[0, 1.1, 0]),
    ], position=[hx, head_y, 0], tag="Player")
    hook_r = level.get("hookRadius", 1.2)
    rigobj = obj("Rig", [
        {"type": "AudioSource"},
        {"type": "HandSpawn", "spawn": True, "ballsInEachHand": n,
         "spaceBetween1": n - 1 - hy, "spaceBetween2": head_y - 1,
         "rotationSpeed": level.get("rotationSpeed", 1), "setBallMass": 1,
         "partPrefab": "template:SwingPart", "handPrefab": "template:SwingHand",
         "hand1Hook": "Rig/Hand1Hook", "hand2Hook": "Rig/Hand2Hook",
         "head": "Head", "kiriKepala": "Head/Kiri", "kananKepala": "Head/Kanan",
         "rubberL": "RubberL",
         "limitVelocityKepala": 20, "limitVelocityBola": 21,
         "audioClips": ["idle", "stick", "pull", "grow", "cut"], "audioClipsVolume": 0.8},
    ], [
        obj("Hand1Hook", [
            {"type": "Hand1Hook"},
            {"type": "RigidBody", "isKinematic": True, "useGravity": False},
            {"type": "SphereCollider", "radius": hook_r, "isTrigger": True},
        ], tag="Hand1"),
        obj("Hand2Hook", [
            {"type": "Hand2Hook"},
            {"type": "RigidBody", "isKinematic": True, "useGravity": False},
            {"type": "SphereCollider", "radius": hook_r, "isTrigger": True},
        ], position=[0, head_y - n - (hy), 0], tag="Hand2"),
    ], position=[hx, hy, 0])
    return [head, rigobj]

def wall(i, x, y, w, h, color):
    # Walls stand just behind the plane the rig moves in: the cups reach them, the balls pass in front.
    return obj(f"Wall{i}", [
        {"type": "BoxCollider", "isTrigger": True, "size": [w, h, 2]},
        rend("Wall", [w, h, 2], color, 0.2),
    ], position=[x, y, -1.5], tag="Building")

def level_scene(level):
    n = level["n"]
    objs = []
    ground_y = level["groundY"]
    span = level["span"]
    objs.append(obj("Flow", [
        {"type": "AudioSource"},
        {"type": "BoxCollider", "isTrigger": True, "size": [span[1] - span[0] + 80, 6, 10]},
        {"type": "SceneManagement",
         "gameCanvas": "GameCanvas", "gameOverCanvas": "GameOverCanvas", "victoryCanvas": "VictoryCanvas",
         "completeText": "VictoryCanvas/Title", "confettiVFX": "Confetti",
         "vcam1": "PlayCamera", "vcam2": "ResultCamera",
         "tutorialText1": "GameCanvas/Tutorial1", "tutorialText2": "GameCanvas/Tutorial2",
         "retryButton": "GameOverCanvas/Retry", "nextLevelButton": "VictoryCanvas/Next",
         "scoreText": "VictoryCanvas/Score", "gameLevelText": "GameCanvas/LevelLabel",
         "feverBar": "GameCanvas/FeverBar",
         "audioClips": ["victory", "gameover", "gameover_screen"], "audioClipsVolume": 0.8},
        rend("Ground", [span[1] - span[0] + 80, 6, 10], level["groundColor"], 0.1, castShadow=False),
    ], position=[(span[0] + span[1]) / 2, ground_y - 3, 0]))
    objs.append(obj("Chains", [{"type": "LinkList"}, {"type": "LinkList2"}]))
    objs.append(obj("SwingControl", [{"type": "HandSwingChange"}]))
    objs.extend(rig(level))
    objs.append(obj("Fever", [{"type": "GameManager", "feverBar": "GameCanvas/FeverBar", "speed": 2, "toogleFever": True}]))
    objs.append(obj("CameraZoom", [{"type": "cameraManagement", "vcam1": "PlayCamera"}]))
    objs.append(obj("PlayCamera", [{"type": "VirtualCamera", "fieldOfView": 60, "follow": "Head", "offset": [0, 2, 34], "damping": 0.35}]))
    fx, fy = level["finish"][0], level["finish"][1]
    tiles = level["tiles"]
    tw = level.get("tileWidth", 3)
    objs.append(obj("ResultCamera", [{"type": "VirtualCamera", "fieldOfView": 45, "follow": "Head", "offset": [0, 3, 26], "priority": 1}]))
    objs.append(obj("Confetti", [{"type": "Confetti", "count": 160}], position=[fx + tw * len(tiles) / 2, fy + 6, 0]))
    for i, w in enumerate(level["walls"]):
        objs.append(wall(i + 1, *w, level["wallColor"] if i % 2 == 0 else level["wallColor2"]))
    floor = []
    tile_colors = [[0.35, 0.8, 0.95], [0.45, 0.9, 0.45], [1.0, 0.85, 0.25], [1.0, 0.55, 0.2], [0.95, 0.3, 0.45], [0.7, 0.4, 0.95]]
    for i, m in enumerate(tiles):
        floor.append(obj(f"Tile{i + 1}", [
            {"type": "BoxCollider", "isTrigger": True, "size": [tw, 1, 4]},
            rend("Tile", [tw - 0.1, 1, 4], tile_colors[(m - 1) % len(tile_colors)], 0.4),
            {"type": "FinishFloor", "multiplier": m, "numberText": f"Finish/Tile{i + 1}/Label"},
        ], [obj("Label", [{"type": "TextLabel3D", "size": 1.0, "color": [1, 1, 1, 1]}], position=[0, 1.2, 2.1])],
            position=[i * tw + tw / 2, 0, 0]))
    objs.append(obj("Finish", None, floor, position=[fx, fy, 0]))
    for i, p in enumerate(level.get("pickups", [])):
        objs.append(obj(f"Pickup{i + 1}", [
            {"type": "Renderer", "shape": "Pickup", "material": {"_Color": [1, 1, 1, 1], "gloss": 0.7}},
            {"type": "SphereCollider", "isTrigger": True, "radius": 0.5},
            {"type": "Collectibles", "color": level["palette"]},
        ], position=[p[0], p[1], 0], scale=[0.9, 0.9, 0.9]))
    for i, s in enumerate(level.get("saws", [])):
        objs.append(obj(f"Saw{i + 1}", [
            rend("SawBlade", [1.6, 1.6, 0.15], [0.78, 0.8, 0.84], 0.9),
            {"type": "BoxCollider", "isTrigger": True, "size": [1.5, 1.5, 1]},
            {"type": "SawBladeNew"},
            {"type": "Rotate"},
        ], position=[s[0], s[1], 0], scale=[s[2], s[2], 1] if len(s) > 2 else None))
    for i, g in enumerate(level.get("guillotines", [])):
        x, y, speed, swing = g
        objs.append(obj(f"Guillotine{i + 1}", [
            rend("Cylinder", [0.3, 0.3, 0.4], [0.35, 0.3, 0.28], shapeRotation=[90, 0, 0]),
            {"type": "GuillotineRotation", "m_from": [0, 0, -swing], "m_to": [0, 0, swing], "speed": speed},
        ], [
            obj("Arm", [rend("Box", [0.14, 2.4, 0.14], [0.35, 0.3, 0.28])], position=[0, -1.2, 0]),
            obj("Blade", [
                rend("GuillotineBlade", [1.6, 0.7, 0.1], [0.8, 0.82, 0.86], 0.9),
                {"type": "MeshCollider", "isTrigger": True, "points": [[-0.8, 0.35, -0.5], [0.8, 0.35, -0.5], [-0.8, 0.35, 0.5], [0.8, 0.35, 0.5], [-0.6, -0.35, -0.5], [0.6, -0.35, -0.5], [-0.6, -0.35, 0.5], [0.6, -0.35, 0.5]]},
                {"type": "Guillotine"},
            ], position=[0, -2.6, 0]),
        ], position=[x, y, 0]))
    for i, d in enumerate(level.get("dontSpawn", [])):
        x, y, w, h = d
        objs.append(obj(f"NoGrip{i + 1}", [
            {"type": "BoxCollider", "isTrigger": True, "size": [w, h, 4]},
            rend("Box", [w, h, 4.2], [0.95, 0.25, 0.3], 0.1, castShadow=False),
        ], position=[x, y, 0], tag="DontSpawn"))
    for i, p in enumerate(level.get("props", [])):
        objs.append(obj(f"Prop{i + 1}", [
            rend("Prop", [p[2], p[2], 0.3], p[3], 0.5),
            {"type": "Rotate"},
        ], position=[p[0], p[1], -3]))
    for i, p in enumerate(level.get("plungers", [])):
        objs.append(obj(f"Pad{i + 1}", [
            rend("Plunger", [0.8, 0.8, 0.4], [0.9, 0.45, 0.2]),
            {"type": "BoxCollider", "isTrigger": True, "size": [1.2, 1.2, 1]},
            {"type": "Plunger"},
        ], position=[p[0], p[1], 0]))
    # Scenery without colliders: stilts under the walls and a plinth under the finish floor, so
    # nothing seems to float above the ground.
    for i, w in enumerate(level["walls"]):
        x, y, ww, h = w
        bottom, top = ground_y, y - h / 2
        if top - bottom > 0.2:
            objs.append(obj(f"Stilt{i + 1}", [rend("Box", [0.7, top - bottom, 0.7], [0.45, 0.42, 0.5], 0.1, castShadow=False)],
                            position=[x, (top + bottom) / 2, -1.5]))
    plinth_top = fy - 0.5
    if plinth_top - ground_y > 0.2:
        width = tw * len(tiles)
        objs.append(obj("Plinth", [rend("Box", [width, plinth_top - ground_y, 3.6], [0.85, 0.8, 0.7], 0.1, castShadow=False)],
                        position=[fx + width / 2, (plinth_top + ground_y) / 2, -0.3]))
    objs.extend(ui(level))
    return {"scene": f"Level {n}", "comment": level["comment"], "objects": objs}

def write(name, data):
    with open(os.path.join(OUT, name), "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")

if __name__ == "__main__":
    sys.path.insert(0, os.path.dirname(__file__))
    from layouts import LEVELS
    write("Startup.json", startup())
    for lv in LEVELS:
        write(f"level{lv['n']}.json", level_scene(lv))

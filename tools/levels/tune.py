#!/usr/bin/env python3
"""
Picks, for each level, a layout variant that the autoplay wins cleanly and with room to spare,
and stores it in chosen.json. Every variant of the level's grid (DIMS) is written to a temporary
file and played by the probe from a fresh start; the pick is the win without cuts, in reasonable
time, that also wins when the first press comes later and whose neighbours in the grid win too. Run it when the swing changes:

    dotnet build tools/levels/probe
    python3 tools/levels/tune.py [LEVEL ...]
    python3 tools/levels/gen.py
    dotnet test --filter FullyQualifiedName~Levels
"""
import json, os, subprocess, sys, itertools, tempfile, importlib, re
here = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, here)
import gen
DIMS = {
    1: {"gap": [6, 6.5, 7, 7.5], "rotationSpeed": [75, 90, 105, 120], "fdx": [2, 3.5], "fy": [0, 3]},
    2: {"gap": [6, 6.5, 7], "rotationSpeed": [75, 90, 105, 120], "hi": [15.5, 18, 20], "fdx": [2, 3.5], "fy": [-3, 0]},
    3: {"gap": [6, 6.5, 7], "rotationSpeed": [75, 90, 105, 120], "hi": [17.5, 20, 22], "fdx": [2, 3.5], "fy": [-3, 0]},
    4: {"gap": [5.5, 6, 6.5, 7], "rotationSpeed": [75, 90, 105, 120], "hi": [20, 22], "lo": [-3, -5], "fdx": [2, 3.5], "fy": [-3, 0]},
    5: {"gap": [5.5, 6, 6.5, 7], "rotationSpeed": [75, 90, 105, 120], "hi": [20, 22], "lo": [-3, -5], "fdx": [2, 3.5], "fy": [-3, 0]},
}
chosen_path = os.path.join(here, "chosen.json")
chosen = json.load(open(chosen_path)) if os.path.exists(chosen_path) else {}
for n in [int(a) for a in sys.argv[1:]] or [1, 2, 3, 4, 5]:
    dims = DIMS[n]; keys = list(dims); files = {}; 
    for combo in itertools.product(*[dims[k] for k in keys]):
        ovr = dict(zip(keys, combo))
        os.environ["OVR"] = json.dumps({str(n): ovr})
        import layouts; importlib.reload(layouts)
        lv = [l for l in layouts.LEVELS if l["n"] == n][0]
        path = os.path.join(tempfile.gettempdir(), f"tune{n}_" + "_".join(str(c) for c in combo) + ".json")
        json.dump(gen.level_scene(lv), open(path, "w"))
        files[path] = ovr
    cache = os.path.join(tempfile.gettempdir(), f"tune_out{n}.txt")
    if os.environ.get("REUSE") and os.path.exists(cache):
        out = open(cache).read()
    else:
        out = subprocess.run(["dotnet", os.path.join(here, "probe", "bin", "Debug", "net10.0", "Probe.dll"), str(n)] + list(files), capture_output=True, text=True).stdout
        open(cache, "w").write(out)
    best = None
    won = {}
    lines = {}
    for line in out.splitlines():
        if not line.startswith("level"): continue
        m = re.search(r": (won|lost|unfinished).*?score (\d+).*time ([\d.]+).*hits (\d+).*delays won (\d+)/\d+ (\S+\.json)$", line)
        if not m: continue
        ovr = files[m.group(6)]
        k = tuple(ovr[d] for d in keys)
        won[k] = m.group(1) == "won" and int(m.group(2)) > 0
        lines[k] = (m, line)
    def neighbours(k):
        for i, d in enumerate(keys):
            vals = sorted(dims[d]); j = vals.index(k[i])
            for jj in (j - 1, j + 1):
                if 0 <= jj < len(vals): yield k[:i] + (vals[jj],) + k[i + 1:]
    for k, ok in won.items():
        if not ok: continue
        m, line = lines[k]
        nb = [won.get(q, False) for q in neighbours(k)]
        t = float(m.group(3))
        key = (int(m.group(4)), t > 12, -int(m.group(5)), -sum(nb) / max(1, len(nb)), t)
        if best is None or key < best[0]: best = (key, files[m.group(6)], line + f" | neighbours won {sum(nb)}/{len(nb)}")
    wins = sum(1 for l in out.splitlines() if ": won" in l)
    print(f"level {n}: {wins}/{len(files)} wins; chosen {best[1] if best else None}: {best[2] if best else ''}", flush=True)
    if best: chosen[str(n)] = best[1]
json.dump(chosen, open(chosen_path, "w"), indent=1)

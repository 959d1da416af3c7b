#!/usr/bin/env python3
"""Time to first frame: the published build, `dotnet run`, and a bare Raylib-cs window of one frame.

Each is started RUNS times (default 7); the time runs from starting the command to the program's line
"First frame ... ms after the program started" on its output, and the median is printed. Needs a display
(DISPLAY) and, for the published build, ./publish.sh linux-x64 first.
    python3 bench/startup.py [RUNS]
"""
import os, re, statistics, subprocess, sys, tempfile, time

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
runs = int(sys.argv[1]) if len(sys.argv) > 1 else 7
data = tempfile.mkdtemp(prefix="posematch-startup-")
game_args = ["--frames", "1", "--mute", "--seed", "1", "--data-dir", data]
subprocess.run(["dotnet", "build", "-c", "Release", "-nologo", "-v", "quiet", os.path.join(root, "bench/BareWindow")], check=True)
subprocess.run(["dotnet", "build", "-c", "Release", "-nologo", "-v", "quiet", os.path.join(root, "src/PoseMatch.Desktop")], check=True)

published = os.path.join(root, "publish/linux-x64/PoseMatch")
commands = {
    "bare window": [os.path.join(root, "bench/BareWindow/bin/Release/net10.0/BareWindow")],
    # As a player starts it: no arguments (the data folder under a scratch XDG_DATA_HOME); stopped once drawn.
    "published, player": [published],
    "published build": [published] + game_args,
    "dotnet run": ["dotnet", "run", "-c", "Release", "--no-build", "--project", os.path.join(root, "src/PoseMatch.Desktop"), "--"] + game_args,
}
line = re.compile(rb"First frame (\d+) ms after the program started")
results = {}
for name, cmd in commands.items():
    if not os.path.exists(cmd[0]) and cmd[0] != "dotnet":
        print(f"{name}: {cmd[0]} is missing", file=sys.stderr)
        continue
    outside, inside = [], []
    for _ in range(runs):
        start = time.monotonic()
        env = dict(os.environ, XDG_DATA_HOME=data)
        p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, cwd=root, env=env)
        for out in p.stdout:
            m = line.search(out)
            if m:
                outside.append((time.monotonic() - start) * 1000)
                inside.append(int(m.group(1)))
                break
        p.terminate()
        p.stdout.read()
        p.wait()
    results[name] = (statistics.median(outside), statistics.median(inside))
    print(f"{name:16} median {results[name][0]:6.0f} ms from the command (in-process figure {results[name][1]:.0f} ms), runs: "
          + " ".join(f"{v:.0f}" for v in outside))

for name in ("published, player", "published build"):
    if "bare window" in results and name in results:
        print(f"{name} / bare window: {results[name][0] / results['bare window'][0]:.2f}x")

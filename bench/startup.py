#!/usr/bin/env python3
"""Time to first frame: the published build, `dotnet run`, and a bare Raylib-cs window of one frame.

Each is started RUNS times (default 7), the commands taking turns round after round; the time runs from
starting the command to the program's line "First frame ... ms after the program started" on its output. The
medians are printed, and the published build's ratio to the bare window as the median of the rounds' own
ratios (and as the ratio of the medians). Needs a display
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


def first_frame(cmd):
    """One start of the command: (ms from the command to its first-frame line, the program's own figure)."""
    start = time.monotonic()
    env = dict(os.environ, XDG_DATA_HOME=data)
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, cwd=root, env=env)
    found = None
    for out in p.stdout:
        m = line.search(out)
        if m:
            found = ((time.monotonic() - start) * 1000, int(m.group(1)))
            break
    p.terminate()
    p.stdout.read()
    p.wait()
    return found


for name, cmd in list(commands.items()):
    if not os.path.exists(cmd[0]) and cmd[0] != "dotnet":
        print(f"{name}: {cmd[0]} is missing", file=sys.stderr)
        del commands[name]

# The commands take turns, round after round, so a change in the machine's load falls on all of them alike;
# the ratios are the medians of each round's own ratio.
outside = {name: [] for name in commands}
inside = {name: [] for name in commands}
for _ in range(runs):
    for name, cmd in commands.items():
        found = first_frame(cmd)
        if found is None:
            print(f"{name}: ended without its first-frame line", file=sys.stderr)
            continue
        outside[name].append(found[0])
        inside[name].append(found[1])

for name in commands:
    if outside[name]:
        print(f"{name:17} median {statistics.median(outside[name]):6.0f} ms from the command (in-process figure "
              f"{statistics.median(inside[name]):.0f} ms), runs: " + " ".join(f"{v:.0f}" for v in outside[name]))

for name in ("published, player", "published build"):
    pairs = [g / b for g, b in zip(outside.get(name, []), outside.get("bare window", []))]
    if pairs and len(outside[name]) == len(outside["bare window"]):
        print(f"{name} / bare window: {statistics.median(pairs):.2f}x (median of the rounds' ratios; "
              f"ratio of medians {statistics.median(outside[name]) / statistics.median(outside['bare window']):.2f}x)")

#!/usr/bin/env bash
# Drawn frame rate of two builds of the game side by side, in the same minute: for each scene, runs of the two
# builds alternate (A B, then B A, ...), each drawing the scene uncapped with otherwise default settings, and
# the script prints each build's median frame rate and the median of the per-pair ratios (B / A).
#
#   bench/scripts/drawn-fps.sh BASE.dll NEW.dll [pairs] [frames] [WxH] [sound|muted]
#
# "sound" (the default) plays through the default audio device as a player's run would; "muted" passes --mute to
# both builds, so a build whose sound costs frames compares fairly with one that had none. The first line says
# which ran.
#
# Needs a display (DISPLAY, e.g. Xvfb :78 -screen 0 1366x1024x24). Frame rates are read from the game's own
# end-of-run line "Drew N frames in S s (F fps)", which starts counting after start-up.
set -euo pipefail
base=${1:?base build PoseMatch.dll}
new=${2:?new build PoseMatch.dll}
pairs=${3:-5}
frames=${4:-600}
size=${5:-540x960}
sound=${6:-sound}
case "$sound" in
  sound) mute=() ;;
  muted) mute=(--mute) ;;
  *) echo "drawn-fps.sh: the sixth argument is 'sound' or 'muted', not '$sound'" >&2; exit 2 ;;
esac
w=${size%x*}
h=${size#*x}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run() { # dll scene tag -> fps (a run that ends without its frame-rate line is named on stderr and counts 0)
  local out fps
  out=$(dotnet "$1" --data-dir "$data/$3-$2" --scene "$2" --frames "$frames" --uncapped --seed 1 \
    --width "$w" --height "$h" ${mute[@]+"${mute[@]}"} 2>&1) || true
  fps=$(sed -n 's/^Drew .* (\([0-9.]*\) fps).*$/\1/p' <<<"$out")
  if [[ -z $fps ]]; then
    echo "$1 --scene $2 printed no frame rate; its last lines:" >&2
    tail -n 5 <<<"$out" >&2
    fps=0
  fi
  echo "$fps"
}

median() { sort -g | awk '{a[NR]=$1} END {if (NR % 2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

echo "$size, $pairs pairs of $frames frames, $([[ $sound == muted ]] && echo "muted (--mute)" || echo "sound on (default audio device)")"
printf '%-8s %10s %10s %8s\n' scene base_fps new_fps ratio
for scene in pose menu runner; do
  : >"$data/a" ; : >"$data/b" ; : >"$data/r"
  for ((i = 0; i < pairs; i++)); do
    if ((i % 2 == 0)); then a=$(run "$base" "$scene" a); b=$(run "$new" "$scene" b); else b=$(run "$new" "$scene" b); a=$(run "$base" "$scene" a); fi
    # A pair with a failed run (named on stderr) is left out rather than counted as 0 fps.
    if [[ $a == 0 || $b == 0 ]]; then continue; fi
    echo "$a" >>"$data/a"; echo "$b" >>"$data/b"
    awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f\n", b / a }' >>"$data/r"
  done
  printf '%-8s %10s %10s %8s\n' "$scene" "$(median <"$data/a")" "$(median <"$data/b")" "$(median <"$data/r")"
done

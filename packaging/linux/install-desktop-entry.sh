#!/usr/bin/env sh
# Puts PoseMatch in the desktop's menu for this user: the icon at every size and a menu entry that starts the
# game from this folder. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/posematch.desktop"
  for f in "$here"/icons/posematch-*.png; do
    n=$(basename "$f" .png); n=${n#posematch-}
    rm -f "$data/icons/hicolor/${n}x${n}/apps/posematch.png"
  done
  echo "PoseMatch removed from the menu"
  exit 0
fi
for f in "$here"/icons/posematch-*.png; do
  n=$(basename "$f" .png); n=${n#posematch-}
  mkdir -p "$data/icons/hicolor/${n}x${n}/apps"
  cp "$f" "$data/icons/hicolor/${n}x${n}/apps/posematch.png"
done
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$here/PoseMatch\"|; s|^Icon=.*|Icon=posematch|" "$here/posematch.desktop" >"$data/applications/posematch.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "PoseMatch is in the menu ($data/applications/posematch.desktop)"

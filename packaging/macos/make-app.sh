#!/usr/bin/env bash
# Lays out PoseMatch.app from the osx-arm64 publish folder: the program and its files in Contents/MacOS (the game
# finds its data beside the executable), the icon in Contents/Resources, Info.plist with the version.
#   packaging/macos/make-app.sh PUBLISH_FOLDER VERSION OUT/PoseMatch.app
set -euo pipefail
[ $# -eq 3 ] || { echo "usage: make-app.sh PUBLISH_FOLDER VERSION OUT/PoseMatch.app" >&2; exit 2; }
from=$1 version=$2 app=$3
here=$(cd "$(dirname "$0")" && pwd)
[ -f "$from/PoseMatch" ] || { echo "make-app.sh: no PoseMatch executable in $from" >&2; exit 1; }
[ -f "$from/posematch.icns" ] || { echo "make-app.sh: no posematch.icns in $from (the build writes it)" >&2; exit 1; }
case "$version" in *[!0-9A-Za-z.+-]*|'') echo "make-app.sh: '$version' is not a version" >&2; exit 2 ;; esac

rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
cp -a "$from/." "$app/Contents/MacOS/"
mv "$app/Contents/MacOS/posematch.icns" "$app/Contents/Resources/posematch.icns"
sed "s/@VERSION@/$version/g" "$here/Info.plist" >"$app/Contents/Info.plist"
printf 'APPL????' >"$app/Contents/PkgInfo"
chmod 755 "$app/Contents/MacOS/PoseMatch"

#!/usr/bin/env bash
# Builds the game for players: linux-x64, win-x64 and osx-arm64, each self-contained (no .NET needed to run it)
# and compiled ahead of time (ReadyToRun), into publish/<target>/, each packed beside it as
# publish/PoseMatch-<version>-<target>.tar.gz (.zip for Windows). The linux build also gets its icon at the
# desktop's sizes and a .desktop entry with a script that installs both for the user; the Windows exe carries the
# icon and version itself (the build writes them); the macOS download is PoseMatch.app, packed as it is.
#   ./publish.sh                 all three
#   ./publish.sh linux-x64 ...   only those
set -euo pipefail
cd "$(dirname "$0")"

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)
project=src/PoseMatch.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)

for rid in "${targets[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish.sh: no profile for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  echo "== $rid"
  rm -rf "publish/$rid"
  # The profile on the command line reaches every project: all are built reproducibly (Directory.Build.props).
  dotnet publish "$project" -p:PublishProfile="$rid" -nologo -v quiet
done

for rid in "${targets[@]}"; do
  out=publish/$rid
  if [ "$rid" = linux-x64 ]; then
    # The icon is drawn by the game's own code; the build machine's SDK runs it.
    dotnet run -c Release --project "$project" -- --export-icons "$out/icons" >/dev/null
    cp packaging/linux/posematch.desktop packaging/linux/install-desktop-entry.sh "$out/"
    chmod +x "$out/install-desktop-entry.sh"
  fi
  name="PoseMatch-$version-$rid"
  rm -rf "publish/$name" "publish/$name".*
  if [ "$rid" = osx-arm64 ]; then
    # The archive holds the bundle alone, its executable's run bit kept.
    packaging/macos/make-app.sh "$out" "$version" "publish/$name/PoseMatch.app"
    tar -C "publish/$name" -czf "publish/$name.tar.gz" PoseMatch.app && echo "publish/$name.tar.gz"
    rm -rf "publish/$name"
    continue
  fi
  cp -a "$out" "publish/$name"
  if [ "$rid" = win-x64 ] && command -v zip >/dev/null 2>&1; then
    (cd publish && zip -qr "$name.zip" "$name") && echo "publish/$name.zip"
  else
    tar -C publish -czf "publish/$name.tar.gz" "$name" && echo "publish/$name.tar.gz"
  fi
  rm -rf "publish/$name"
done

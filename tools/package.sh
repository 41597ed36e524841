#!/usr/bin/env bash
# Makes the installable build: dist/furrow-VERSION-RID.tar.gz holding the game (one natively compiled file, with
# its scene files and fonts beside it), a desktop entry, the icon, install.sh and uninstall.sh.
#   tools/package.sh [RID]        RID defaults to linux-x64
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-linux-x64}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish src/Furrow.Desktop -c Release -r "$rid" -p:DebugType=none -o "$work/publish" -nologo -v quiet
version=$("$work/publish/furrow" --version)
name=furrow-$version-$rid
stage=$work/$name
mkdir -p "$stage/furrow"
cp -R "$work/publish/furrow" "$work/publish/Scenes" "$work/publish/Assets" "$stage/furrow/"
"$stage/furrow/furrow" --write-icon "$stage/furrow.png"
cp tools/package/furrow.desktop "$stage/"
install -m 755 tools/package/install.sh tools/package/uninstall.sh "$stage/"

mkdir -p dist
tar -C "$work" -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz"

#!/bin/sh
# Installs Furrow for this user: the game under $XDG_DATA_HOME/furrow (normally ~/.local/share/furrow),
# its desktop entry and icon under the same data folder, and `furrow` in ~/.local/bin.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case "${XDG_DATA_HOME:-}" in /*) data=$XDG_DATA_HOME ;; *) data=$HOME/.local/share ;; esac
bin=${FURROW_BIN_DIR:-$HOME/.local/bin}
game=$data/furrow

[ -x "$here/furrow/furrow" ] || { echo "install.sh: $here/furrow/furrow is missing; unpack the whole archive first" >&2; exit 1; }
# The desktop entry names the game by its path, in quotes; these would need escapes there.
case "$game" in *[\"\`\$\\\|\&]*) echo "install.sh: cannot name $game in a desktop entry (it has one of \" \` \$ \\ | &); set XDG_DATA_HOME" >&2; exit 1 ;; esac
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps" "$bin"
# A new version replaces the old one whole, so no stale scene file is left behind.
rm -rf "$game.new"
cp -R "$here/furrow" "$game.new"
cp "$here/uninstall.sh" "$game.new/uninstall.sh"
rm -rf "$game"
mv "$game.new" "$game"
cp "$here/furrow.png" "$data/icons/hicolor/256x256/apps/furrow.png"
sed "s|@EXEC@|\"$game/furrow\"|" "$here/furrow.desktop" > "$data/applications/furrow.desktop"
ln -sfn "$game/furrow" "$bin/furrow"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
# An icon cache is refreshed where there is one; making one would hide icons other programs add later.
[ -f "$data/icons/hicolor/icon-theme.cache" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Furrow installed: $game (the menu entry, 'furrow' in $bin; $game/uninstall.sh removes it)"
case ":$PATH:" in *":$bin:"*) ;; *) echo "note: $bin is not on your PATH; the menu entry works without it" ;; esac

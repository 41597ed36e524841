#!/bin/sh
# Removes what install.sh put in place. Progress and settings (~/.config/furrow) and the sound cache
# (~/.cache/furrow) are the player's and stay.
set -eu
case "${XDG_DATA_HOME:-}" in /*) data=$XDG_DATA_HOME ;; *) data=$HOME/.local/share ;; esac
bin=${FURROW_BIN_DIR:-$HOME/.local/bin}
game=$data/furrow

# Only our own link: a `furrow` in the bin folder that is something else is left alone.
if [ -L "$bin/furrow" ] && [ "$(readlink "$bin/furrow")" = "$game/furrow" ]; then rm -f "$bin/furrow"; fi
rm -f "$data/applications/furrow.desktop" "$data/icons/hicolor/256x256/apps/furrow.png"
rm -rf "$game"
# Where the game unpacks its window library on first start (and where an older, self-extracting build did).
case "${XDG_CACHE_HOME:-}" in /*) cache=$XDG_CACHE_HOME ;; *) cache=$HOME/.cache ;; esac
rm -rf "$cache/furrow/native"
rm -rf "${DOTNET_BUNDLE_EXTRACT_BASE_DIR:-$HOME/.net}/furrow"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
[ -f "$data/icons/hicolor/icon-theme.cache" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Furrow removed (progress and settings in ${XDG_CONFIG_HOME:-$HOME/.config}/furrow are kept)"

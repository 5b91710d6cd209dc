#!/usr/bin/env sh
# Adds Dadur to the desktop's application menu for this user, pointing at this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/dadur.png" "$icons/dadur.png"
sed "s|^Exec=.*|Exec=\"$here/Dadur.Desktop\"|" "$here/dadur.desktop" > "$apps/dadur.desktop"
echo "Dadur is in your application menu now ($apps/dadur.desktop)."

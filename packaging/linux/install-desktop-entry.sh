#!/bin/sh
# Adds Quillo to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/quillo.png" "$icons/quillo.png"
sed "s|^Exec=.*|Exec=\"$here/Quillo\"|" "$here/quillo.desktop" > "$apps/quillo.desktop"
echo "Quillo is in the application menu now (entry: $apps/quillo.desktop)."

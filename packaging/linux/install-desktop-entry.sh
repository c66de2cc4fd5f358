#!/bin/sh
# Adds Quillo to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case $here in
  *"
"*) echo "This folder's name holds a line break, which a desktop entry cannot name; move Quillo elsewhere." >&2; exit 1 ;;
esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/quillo.png" "$icons/quillo.png"
# The desktop-entry rules for Exec: inside double quotes ", `, $ and \ take a backslash; then, as in
# every string value, each backslash is doubled; and % is written %% (a field code otherwise).
exec_path=$(printf '%s\n' "$here/Quillo" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/quillo.desktop" >"$apps/quillo.desktop"
echo "Quillo is in the application menu now (entry: $apps/quillo.desktop)."

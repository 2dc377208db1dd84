#!/bin/sh
# Adds Tessera to the desktop's application menu for this user, pointing at this folder where it is now
# (run it again after moving the folder). With --remove, takes the entry and the icon away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry="$data/applications/tessera.desktop"
icon="$data/icons/hicolor/256x256/apps/tessera.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "removed $entry and $icon"
    exit 0
fi
if [ ! -x "$here/tessera" ]; then
    echo "install-desktop-entry.sh: no executable 'tessera' beside this script in $here" >&2
    exit 1
fi

# Exec takes the program's path in double quotes, with ", `, $ and \ escaped by a backslash, % doubled,
# and every backslash of the value escaped once more.
exec_path=$(printf '%s' "$here/tessera" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/tessera.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" \
    -e "s|^Icon=.*|Icon=tessera|" \
    "$here/tessera.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
chmod 644 "$entry"
echo "installed $entry (runs $here/tessera) and $icon"

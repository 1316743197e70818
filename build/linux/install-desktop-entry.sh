#!/bin/sh
# Adds Wyrm to the desktop's application menu for this user, started from this folder; run it again after
# moving the folder. Writes only under ~/.local/share (or $XDG_DATA_HOME).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
sed -e "s|^Exec=.*|Exec=\"$here/Wyrm\"|" -e "s|^Icon=.*|Icon=$here/wyrm.png|" "$here/wyrm.desktop" >"$data/applications/wyrm.desktop"
chmod 644 "$data/applications/wyrm.desktop"
echo "Wyrm is in the application menu ($data/applications/wyrm.desktop)."

#!/bin/sh
# Adds Doodle Derby to the desktop's application menu for this user, pointing at the folder this
# script sits in (a published game folder). Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/packaging/doodle-derby.png" "$icons/doodle-derby.png"
sed -e "s|^Exec=.*|Exec=\"$here/DoodleDerby.Desktop\"|" -e "s|^Icon=.*|Icon=$icons/doodle-derby.png|" \
    "$here/packaging/doodle-derby.desktop" > "$apps/doodle-derby.desktop"
echo "Installed $apps/doodle-derby.desktop"

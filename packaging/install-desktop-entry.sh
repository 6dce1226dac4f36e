#!/bin/sh
# Adds Doodle Derby to the desktop's application menu for this user, pointing at the folder this
# script sits in (a published game folder). Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
case $here in
  *'
'*) echo "The game's folder name holds a line break, which a launcher entry cannot name; move the folder." >&2; exit 1 ;;
esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/packaging/doodle-derby.png" "$icons/doodle-derby.png"

# The entry's own quoting, never a sed replacement of the folder's name (where & and the
# delimiter mean something): inside the quoted program a backslash is written as four, and $ " `
# each get two before them; % alone starts a field code, so it is doubled. The icon's path is a
# plain string, where only a backslash needs escaping.
program=$(printf '%s\n' "$here/DoodleDerby.Desktop" | sed -e 's/\\/\\\\\\\\/g' -e 's/[$"`]/\\\\&/g' -e 's/%/%%/g')
icon=$(printf '%s\n' "$icons/doodle-derby.png" | sed -e 's/\\/\\\\/g')
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$program" ;;
    Icon=*) printf 'Icon=%s\n' "$icon" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/packaging/doodle-derby.desktop" > "$apps/doodle-derby.desktop.new"
mv "$apps/doodle-derby.desktop.new" "$apps/doodle-derby.desktop"
echo "Installed $apps/doodle-derby.desktop"

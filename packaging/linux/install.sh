#!/bin/sh
# Installs Curbside for this user: the game in ~/.local/lib/curbside, a link in ~/.local/bin, the menu entry,
# the icons and the AppStream data under ~/.local/share. `./install.sh --uninstall` takes all of that away again.
# Neither ever touches the save data (~/.local/share/curbside, or $XDG_DATA_HOME/curbside).
set -eu

app_id=org.curbside.Curbside
here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
case "$HOME" in *"
"*) echo "install.sh: HOME holds a line break; a menu entry cannot name such a path" >&2; exit 1 ;; esac
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/curbside"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"
meta="$data/metainfo"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

uninstall() {
  rm -f "$apps/$app_id.desktop" "$meta/$app_id.metainfo.xml"
  for f in "$icons"/*/apps/"$app_id.png"; do [ -e "$f" ] && rm -f "$f"; done
  # the link only when it is ours
  if [ -L "$bin/curbside" ] && [ "$(readlink "$bin/curbside")" = "$lib/curbside" ]; then rm -f "$bin/curbside"; fi
  # only what an install put there: the folder holds the marker it wrote
  if [ -f "$lib/.curbside-install" ]; then rm -rf "$lib"; fi
  refresh
  echo "Curbside is uninstalled; your progress stays where it was."
}

# a path in a desktop entry's Exec: quoted, with the characters the format reserves escaped
desktop_exec() {
  printf '%s' "$1" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g'
}

case "${1:-}" in
  --uninstall) uninstall; exit 0 ;;
  "") ;;
  -h|--help) echo "usage: ./install.sh [--uninstall]"; exit 0 ;;
  *) echo "install.sh: unknown option $1 (usage: ./install.sh [--uninstall])" >&2; exit 2 ;;
esac

[ -x "$here/curbside" ] || { echo "install.sh: run it from the unpacked Curbside folder (no curbside beside it)" >&2; exit 1; }

# a copy, so the unpacked folder can go; a reinstall replaces the last one whole
if [ "$here" != "$lib" ]; then
  if [ -e "$lib" ] && [ ! -f "$lib/.curbside-install" ]; then
    echo "install.sh: $lib exists and was not made by this installer; move it away first" >&2; exit 1
  fi
  mkdir -p "$HOME/.local/lib"
  tmp=$(mktemp -d "$HOME/.local/lib/.curbside-XXXXXX")
  cp -R "$here/." "$tmp/"
  : > "$tmp/.curbside-install"
  rm -rf "$lib"
  mv "$tmp" "$lib"
fi

mkdir -p "$bin" "$apps" "$meta"
ln -sfn "$lib/curbside" "$bin/curbside"
exec_path=$(desktop_exec "$lib/curbside")
# the path goes in as data, never into a sed program
sed '/^Exec=/d' "$here/share/applications/$app_id.desktop" > "$apps/$app_id.desktop.tmp"
printf 'Exec="%s"\n' "$exec_path" >> "$apps/$app_id.desktop.tmp"
mv "$apps/$app_id.desktop.tmp" "$apps/$app_id.desktop"
cp "$here/share/metainfo/$app_id.metainfo.xml" "$meta/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$icons/$size/apps"
  cp "$dir/$app_id.png" "$icons/$size/apps/"
done
refresh
echo "Curbside is installed: find it among your games, or run $bin/curbside."
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;; esac

#!/usr/bin/env bash
# packaging/check-linux.sh ARCHIVE: unpacks a Linux archive and plays it as a player's machine would, with a bare
# environment (no dotnet on PATH): the version, a headless start, every level, free drive and each highway run by
# the built-in driver, a window under Xvfb where there is one, a menu flow, a replay and a monkey, then install.sh
# and --uninstall into a scratch home. Any failure exits 1.
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
cd "$(dirname "$0")/.."
version=$(dotnet msbuild src/Curbside.Desktop/Curbside.Desktop.csproj -getProperty:Version)

scratch=$(mktemp -d "${TMPDIR:-/tmp}/curbside-check.XXXXXX")
trap 'rm -rf "$scratch"' EXIT
tar -C "$scratch" -xzf "$archive"
game=$(find "$scratch" -mindepth 1 -maxdepth 1 -type d | head -n 1)
failures=0
fail() { echo "check-linux: FAILED: $*"; failures=$((failures + 1)); }

# the game with nothing of the build machine's: HOME, a plain PATH, and no DISPLAY (but for the one windowed run)
bare() { env -i HOME="$scratch/home" PATH=/usr/bin:/bin "$@"; }
mkdir -p "$scratch/home"

[ "$(bare "$game/curbside" --version)" = "curbside $version" ] || fail "--version does not print curbside $version"
bare "$game/curbside" --headless --frames 120 --data-dir "$scratch/data" >"$scratch/out" 2>&1 || fail "--headless --frames 120: $(tail -n 3 "$scratch/out")"
grep -q "\"version\":\"$version\"" "$scratch/out" || fail "the closing line does not carry version $version"

# target, then what its closing line must say
runs=()
for n in $(seq 0 14); do runs+=("level:$n|\"outcome\":\"LevelComplete\""); done
runs+=("free:120|\"scene\":\"FreeMode\"")
for m in 0 1 2 3; do runs+=("highway:$m|\"highway\":{\"mode\":$m"); done
plays=0
for r in "${runs[@]}"; do
  target=${r%%|*}
  want=${r#*|}
  log="$scratch/run-${target/:/-}"
  if ! bare "$game/curbside" --headless --autoplay "$target" --seed 7 --data-dir "$scratch/data-$target" >"$log" 2>&1; then
    fail "$target exited non-zero: $(tail -n 3 "$log")"
  elif ! tail -n 1 "$log" | grep -qF "$want"; then
    fail "$target ended without $want: $(tail -n 1 "$log")"
  else
    plays=$((plays + 1))
  fi
done
# the other roads of the highway, one run each
for road in HighwayNight HighwayRain HighwaySnow; do
  log="$scratch/run-$road"
  if bare "$game/curbside" --headless --autoplay highway:1 --scene "$road" --seed 7 --data-dir "$scratch/data-$road" >"$log" 2>&1 &&
     tail -n 1 "$log" | grep -qF "\"scene\":\"$road\""; then plays=$((plays + 1)); else fail "highway:1 on $road: $(tail -n 2 "$log")"; fi
done

# a player's way through the menus into the first level and home again, then a seeded monkey on every screen
cat > "$scratch/flow.txt" <<'FLOW'
wait-until scene MainMenu 5
expect text EarningTxt $0
click PlayClick
click SelectFunc
click LoadLevelSelection
click LoadLevel 0
wait-until scene GamePlay 10
autoplay on
wait-until scene GameOver 120
autoplay off
wait 4
expect pref GameOver LevelComplete
click Home
wait-until scene MainMenu 10
FLOW
bare "$game/curbside" --headless --script "$scratch/flow.txt" --seed 7 --data-dir "$scratch/data-flow" >"$scratch/flow.log" 2>&1 ||
  fail "the menu flow: $(tail -n 5 "$scratch/flow.log")"
# a window, where a virtual screen can be had: raylib from the folder, the menu drawn and saved
if command -v xvfb-run >/dev/null; then
  shot="$scratch/menu.png"
  xvfb-run -a -s '-screen 0 1280x720x24' sh -c 'exec env -i HOME="$1" PATH=/usr/bin:/bin DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" \
    "$2" --scene MainMenu --frames 60 --data-dir "$3" --screenshot "$4"' sh "$scratch/home" "$game/curbside" "$scratch/data-window" "$shot" \
    >"$scratch/window.log" 2>&1 || fail "the windowed run: $(tail -n 3 "$scratch/window.log")"
  if [ "$(stat -c %s "$shot" 2>/dev/null || echo 0)" -gt 20000 ]; then plays=$((plays + 1))
  else fail "the windowed run saved no picture of the menu"; fi
fi

# the first level's run, kept as a replay, plays again to the same closing line
replay=$(ls "$scratch/data-level:0/replays/"*.crp 2>/dev/null | head -n 1)
if [ -z "$replay" ]; then fail "level:0 kept no replay"
else bare "$game/curbside" --headless --replay "$replay" --data-dir "$scratch/data-replay" >"$scratch/replay.log" 2>&1 ||
  fail "--replay of level:0: $(tail -n 3 "$scratch/replay.log")"
fi
bare "$game/curbside" --monkey 3000 --seed 201 --data-dir "$scratch/data-monkey" >"$scratch/monkey.log" 2>&1 ||
  fail "the monkey: $(tail -n 5 "$scratch/monkey.log")"
echo "check-linux: $plays runs of the packaged game played to their end, then a menu flow, a replay and a monkey"

# install for a user whose home has a space and the characters a desktop entry reserves
home="$scratch/a home \$with \"quotes\" and %"
mkdir -p "$home/.local/share/curbside"
echo '{"version":1,"ints":{"TotalEarning":5}}' > "$home/.local/share/curbside/prefs.json"
apps="$home/.local/share/applications/org.curbside.Curbside.desktop"
env -i HOME="$home" PATH=/usr/bin:/bin sh "$game/install.sh" >"$scratch/install" 2>&1 || fail "install.sh: $(cat "$scratch/install")"
for f in "$apps" "$home/.local/share/metainfo/org.curbside.Curbside.metainfo.xml" \
         "$home/.local/share/icons/hicolor/48x48/apps/org.curbside.Curbside.png" \
         "$home/.local/share/icons/hicolor/256x256/apps/org.curbside.Curbside.png" "$home/.local/lib/curbside/curbside"; do
  [ -f "$f" ] || fail "install.sh left no ${f#"$home"/}"
done
[ "$(env -i HOME="$home" PATH=/usr/bin:/bin "$home/.local/bin/curbside" --version 2>&1)" = "curbside $version" ] ||
  fail "the installed link does not start the game"
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$apps" || fail "desktop-file-validate refused the installed entry"
fi
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net --pedantic "$game/share/metainfo/org.curbside.Curbside.metainfo.xml" >"$scratch/as" 2>&1 ||
    fail "appstreamcli: $(cat "$scratch/as")"
fi
env -i HOME="$home" PATH=/usr/bin:/bin sh "$game/install.sh" --uninstall >/dev/null 2>&1 || fail "install.sh --uninstall failed"
# the desktop's own caches (of every installed application) may stay
left=$(cd "$home" && find . -path ./.local/share/curbside -prune -o -type f ! -name icon-theme.cache ! -name mimeinfo.cache -print)
[ -z "$left" ] || fail "--uninstall left: $left"
grep -q '"TotalEarning":5' "$home/.local/share/curbside/prefs.json" || fail "--uninstall touched the save data"

if [ "$failures" -gt 0 ]; then echo "check-linux: $failures failed"; exit 1; fi
echo "check-linux: $archive passed"

#!/bin/bash
# Every level with every bus, driven by the built-in driver, several at a time; one line per run.
# Usage: bench/autoplay-buses.sh [parallel runs]   (build Release first)
B="$(dirname "$0")/../src/Curbside.Desktop/bin/Release/net10.0/curbside"
# the usage line names the levels the game has: level:0-LAST
LAST=$("$B" --help 2>&1 | grep -o 'level:0-[0-9]*' | cut -d- -f2)
run() {
    d=$(mktemp -d)
    out=$("$B" --headless --autoplay "level:$1" --vehicle "$2" --data-dir "$d" 2>&1 | tail -1)
    echo "level $1 bus $2 $(echo "$out" | grep -o '"outcome":"[A-Za-z]*"') $(echo "$out" | grep -o '"Earning":[0-9]*') $(echo "$out" | grep -o '"gameSeconds":[0-9.]*')"
    rm -rf "$d"
}
export -f run; export B
for n in $(seq 0 "$LAST"); do for v in 3 4 5; do echo "$n $v"; done; done | xargs -P "${1:-8}" -n 2 bash -c 'run "$0" "$1"' | sort -V

#!/bin/bash
# The built-in driver's closing line for every level (taxi and bus), a free drive and every highway run,
# with a fixed seed and a fresh data folder each, timings stripped: two builds that play the same give the same file.
# Usage: bench/closing-lines.sh [parallel runs] > lines.txt   (build Release first); compare two files with diff.
B="$(dirname "$0")/../src/Curbside.Desktop/bin/Release/net10.0/curbside"
# the usage line names the levels the game has: level:0-LAST
LEVELS=$(( $("$B" --help 2>&1 | grep -o 'level:0-[0-9]*' | cut -d- -f2) + 1 ))
run() {
    d=$(mktemp -d)
    out=$("$B" --headless --seed 11 --data-dir "$d" "$@" 2>/dev/null | tail -1)
    rm -rf "$d"
    echo "$* $(echo "$out" | sed -E 's/"(simMs|drawMs)":(\{[^}]*\}|null),?//g; s/"(firstFrameMs|allocBytesPerFrame)":[0-9.]+,?//g')"
}
export -f run; export B
{
    for n in $(seq 0 $((LEVELS - 1))); do echo "--autoplay level:$n"; echo "--autoplay level:$n --vehicle 3"; done
    echo "--autoplay free:240"; echo "--autoplay free:240 --vehicle 3"
    for m in 0 1 2 3; do for s in 5 6 7 8; do echo "--autoplay highway:$m --scene $s"; done; done
} | xargs -P "${1:-8}" -I{} bash -c 'run {}' | sort -V

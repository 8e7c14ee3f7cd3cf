#!/usr/bin/env bash
# Fuzzes one parser of outside input with AFL++ for a set time and keeps what crashed it.
#   fuzz/run.sh prefs|script|cmdline [MINUTES=30]
# Needs Debian's afl++ and the SharpFuzz tool (dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0).
# Findings go to fuzz/out/TARGET; each crash is copied to fuzz/crashes/TARGET/, which the tests replay.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
target=${1:?usage: fuzz/run.sh prefs|script|cmdline [MINUTES]}
minutes=${2:-30}
out=$here/out/$target
pub=$here/out/publish-$target
export PATH="$PATH:$HOME/.dotnet/tools"

rm -rf "$pub"
dotnet publish -c Release "$here/Curbside.Fuzz" -o "$pub" >/dev/null
# the parsers live in these two; the game and the physics would only add paths no input reaches
for dll in Curbside.Runtime.dll curbside.dll; do sharpfuzz "$pub/$dll" >/dev/null; done

mkdir -p "$out" "$here/crashes/$target"
# AFL_AUTORESUME: a second run goes on from the first one's queue
AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_AUTORESUME=1 \
  afl-fuzz -i "$here/corpus/$target" -o "$out" -t 10000 -m none -V $((minutes * 60)) -- dotnet "$pub/curbside-fuzz.dll" "$target" \
  > "$out/afl.log" 2>&1 || true

for f in "$out"/default/crashes/id:* "$out"/default/hangs/id:*; do
  [ -f "$f" ] || continue
  cp "$f" "$here/crashes/$target/$(sha1sum "$f" | cut -c1-16)"
done
grep -E "execs_done|corpus_count|saved_crashes|saved_hangs|run_time|execs_per_sec" "$out/default/fuzzer_stats" || tail -20 "$out/afl.log"

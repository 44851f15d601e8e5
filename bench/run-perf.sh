#!/usr/bin/env bash
# Builds Release and prints the performance rows this machine can measure, ours beside the reference, from
# one run: start-up to the first frame (headless and in a window, beside a hello-world and a bare window),
# frame 2, window frames beside the same quads drawn with the bare window library, the patch writer's peak
# memory beside Debian's bsdiff on a 64 MB pair, and unzip's peak memory beside Debian's unzip on a 200 MiB tree.
# Usage: bench/run-perf.sh [ROUNDS]   (default 9; set DISPLAY for the window rows, e.g. Xvfb :188 and DISPLAY=:188)
# BASELINE=DIR adds the start-up rows of a client published earlier into DIR (an older commit), alternating with ours.
# Needs: dotnet, bsdiff and bspatch (apt-get install -y bsdiff), zip and unzip, and /usr/bin/time for the memory rows.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-9}"
out=$(mktemp -d -t felt-perf-XXXXXX)
trap 'rm -rf "$out"' EXIT

echo "== building Release; the client as it ships: published for this platform with its runtime, precompiled as one composite image (ReadyToRun)"
dotnet publish src/Felt.Client -c Release -r linux-x64 -v q -nologo -o "$out/client" | grep -E " error |Error\(s\)" || true
dotnet build -c Release bench/Floor/Hello -v q -nologo -o "$out/hello" | grep -E " error |Error\(s\)" || true
dotnet build -c Release bench/Floor/BareWindow -v q -nologo -o "$out/window" | grep -E " error |Error\(s\)" || true
dotnet build -c Release bench/Felt.Benchmarks -v q -nologo | grep -E " error |Error\(s\)" || true
client="$out/client/Felt.Client"
bench=bench/Felt.Benchmarks/bin/Release/net10.0/Felt.Benchmarks

# A data folder past its first start and its first update, as a returning player has: runs until "Update: current".
# Headless frames with a frame limit are not paced: 30000 of them give the copy, the hello and the merge a few seconds;
# a window's are paced, and it opens on the folder the headless runs made current.
ready() {
  local frames=600; [ "${1:-}" = --headless ] && frames=30000
  for _ in 1 2 3 4 5; do "$client" "$@" --frames "$frames" --data "$out/data" > "$out/ready.log" 2>&1 || true; grep -q "Update: current" "$out/ready.log" && return 0; done
  echo "the client never reached \"Update: current\""; exit 1
}
ready --headless
if [ -n "${BASELINE:-}" ]; then
  # The same returning player's data folder for the older client, made by the older client itself.
  ( client="$BASELINE/Felt.Client"; out="$out/base"; mkdir -p "$out"; ready --headless; if [ -n "${DISPLAY:-}" ]; then ready; fi )
fi
headless="$client --headless --frames 1 --data $out/data"
echo "== machine: $(nproc) cores, load average $(cut -d' ' -f1-3 /proc/loadavg)"
echo "== start-up, $rounds rounds alternating (process start to the first presented frame)"
programs=("hello-world floor=$out/hello/Hello" "client headless=$headless" "client headless, 2 frames=$client --headless --frames 2 --data $out/data")
if [ -n "${DISPLAY:-}" ]; then
  ready
  programs+=("bare window floor=$out/window/BareWindow" "client window=$client --frames 1 --data $out/data" "client window, 2 frames=$client --frames 2 --data $out/data")
else
  echo "(no DISPLAY: the window rows are left out)"
fi
if [ -n "${BASELINE:-}" ]; then
  base="$BASELINE/Felt.Client"
  programs+=("baseline headless=$base --headless --frames 1 --data $out/base/data" "baseline headless, 2 frames=$base --headless --frames 2 --data $out/base/data")
  if [ -n "${DISPLAY:-}" ]; then
    programs+=("baseline window=$base --frames 1 --data $out/base/data" "baseline window, 2 frames=$base --frames 2 --data $out/base/data")
  fi
fi
"$bench" startup "$rounds" "${programs[@]}" | tee "$out/startup.txt"
# Frame 2 as the client times it within each run (median over the runs); a client too old to say falls back to the
# difference between the medians of its 2-frame and 1-frame loops, which swings with the load by tens of ms.
loop() { grep "^$1: " "$out/startup.txt" | sed -E 's/.*frame loop ([0-9.]+) ms.*/\1/'; }
minus() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", a - b }'; }
frame2() {
  local timed; timed=$(grep "^$1, 2 frames: " "$out/startup.txt" | grep -oE 'frame 2 [0-9.]+ ms \(min [0-9.]+, max [0-9.]+\)' || true)
  if [ -n "$timed" ]; then echo "${timed#frame 2 }, timed in each run"; else echo "$(minus "$(loop "$1, 2 frames")" "$(loop "$1")") ms (2-frame loop minus 1-frame loop)"; fi
}
echo "frame 2, headless: $(frame2 'client headless')"
if [ -n "${DISPLAY:-}" ]; then echo "frame 2, window: $(frame2 'client window')"; fi
if [ -n "${BASELINE:-}" ]; then
  echo "baseline frame 2, headless: $(frame2 'baseline headless')"
  if [ -n "${DISPLAY:-}" ]; then echo "baseline frame 2, window: $(frame2 'baseline window')"; fi
fi

echo "== patch writer peak memory, 64 MB pair (BsDiff.Create beside bsdiff)"
"$bench" --filter '*PatchCreateBenchmarks*' --job short --warmupCount 0 --iterationCount 1 --launchCount 1 > "$out/patch.txt" 2>&1 || { tail -20 "$out/patch.txt"; exit 1; }
grep -E "^\| *(Method|'?bsdiff|'?BsDiff)" "$out/patch.txt" || tail -20 "$out/patch.txt"

echo "== unzip peak memory, 200 MiB tree (ZipHelper.UnzipFile beside unzip; ours: what a call adds, and what the first call adds)"
"$bench" --filter '*UnzipBenchmarks*' --job short --warmupCount 0 --iterationCount 1 --launchCount 1 > "$out/unzip.txt" 2>&1 || { tail -20 "$out/unzip.txt"; exit 1; }
grep -E "^\| *(Method|'?unzip|'?ZipHelper)" "$out/unzip.txt" || tail -20 "$out/unzip.txt"

if [ -n "${DISPLAY:-}" ]; then
  echo "== window frames, steady state, alternating with the floor in one window (software GL: the ratios count)"
  for scene in first-screen gallery; do
    "$bench" window-frames "$scene" "$rounds" 2>&1 | grep -E "^$scene: " || echo "window-frames $scene failed"
  done
fi

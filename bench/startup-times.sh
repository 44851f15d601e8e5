#!/usr/bin/env bash
# Start-up times of the built client (headless): from the start command to the lobby shown and to a
# seat at a table (Quick seat pressed by autoplay as soon as the table list is in), on a cold start
# (a fresh data folder: the packaged content is copied and verified first) and on warm starts.
# Usage: bench/startup-times.sh [runs]   (build first: dotnet build src/Felt.Client -c Release)
set -euo pipefail
cd "$(dirname "$0")/.."
client=src/Felt.Client/bin/Release/net10.0/Felt.Client.dll
[ -f "$client" ] || client=src/Felt.Client/bin/Debug/net10.0/Felt.Client.dll
runs=${1:-3}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
stamp() { date +%s.%N; }
seconds() { # the wall-clock time of the first log line containing $2 in file $1, as seconds since the epoch
  local t; t=$(grep -m1 "$2" "$1" | grep -oE '[0-9]{2}:[0-9]{2}:[0-9]{2}\.[0-9]+' | head -1)
  date -u -d "$(date -u +%F) $t" +%s.%N
}
for i in $(seq 0 "$runs"); do
  log="$data/run$i.txt"
  start=$(stamp)
  timeout 120 dotnet "$client" --headless --autoplay --data "$data/d" > "$log" 2>&1 &
  pid=$!
  for _ in $(seq 1 600); do grep -q "App: seat shown" "$log" 2>/dev/null && break; sleep 0.05; done
  kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
  lobby=$(seconds "$log" "App: lobby shown"); pressed=$(seconds "$log" "autoplay: pressing Quick seat"); seat=$(seconds "$log" "App: seat shown")
  kind=$([ "$i" = 0 ] && echo cold || echo warm)
  printf '%s start: lobby %.2f s, Quick seat to seat %.2f s, seat (as a player pressing at once) %.2f s\n' "$kind" \
    "$(echo "$lobby - $start" | bc)" "$(echo "$seat - $pressed" | bc)" "$(echo "$lobby - $start + $seat - $pressed" | bc)"
done

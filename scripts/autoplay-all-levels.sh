#!/usr/bin/env bash
# Plays every level of the catalogue headless with the autopilot, four at a time, prints each run's line and how
# many levels were raced to the finish (a crashed run prints place=0).
# Exits 1 when a run did not reach its end.
set -u
cd "$(dirname "$0")/.."
dotnet build src/Game -c Release >/dev/null || exit 1
out=$(mktemp -d)
for level in $(seq 1 30); do
  (
    data=$(mktemp -d)
    dotnet src/Game/bin/Release/net10.0/Brimlo.dll --headless --autoplay --level "$level" --data-dir "$data" > "$out/$level.txt" 2>&1
    echo "exit=$?" >> "$out/$level.txt"
    rm -rf "$data"
  ) &
  if (( level % 4 == 0 )); then wait; fi
done
wait
failed=0
finished=0
for level in $(seq 1 30); do
  line=$(grep -h "^level=" "$out/$level.txt" || echo "level=$level did not reach its end")
  echo "$line"
  grep -q "exit=0" "$out/$level.txt" || failed=1
  # A crashed run ends with place 0.
  [[ $line == *" place="[1-9]* ]] && finished=$((finished + 1))
done
echo "finished $finished of 30 levels"
rm -rf "$out"
exit $failed

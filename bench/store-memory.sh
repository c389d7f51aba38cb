#!/usr/bin/env bash
# What a large save costs the player, side by side with an earlier commit (5e49879 unless told), each built in
# Release from a worktree of its own: the peak memory (maximum resident set) of a start on a store of 100,000 values
# against a start on a small store, and the time and peak memory of `--dump-settings` of a save of about 82 MB.
# Both builds read the same files, written once by this tree's bench program (texts of about 300 characters under
# keys the game does not read, beside a played game imported from a fixture); each run starts on a fresh copy, and
# the median of the runs is printed. A start on a sound save should hold no copy of it: its peak above the small
# store's should stay under half the file.
#
#   bash bench/store-memory.sh [COMMIT] [RUNS]        (default 5e49879, 5 runs of each)
set -euo pipefail
cd "$(dirname "$0")/.."
old=${1:-5e49879}
runs=${2:-5}
work=$(mktemp -d)
cleanup() {
  git worktree remove --force "$work/old" > /dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "building this tree and $old ..." >&2
git worktree add --detach "$work/old" "$old" > /dev/null 2>&1
dotnet build src/Kestova.Player -c Release --nologo -v quiet >&2
dotnet build bench/Kestova.Bench -c Release --nologo -v quiet >&2
(cd "$work/old" && dotnet build src/Kestova.Player -c Release --nologo -v quiet >&2)
new_player=src/Kestova.Player/bin/Release/net10.0/Kestova.Player.dll
old_player=$work/old/src/Kestova.Player/bin/Release/net10.0/Kestova.Player.dll
bench=bench/Kestova.Bench/bin/Release/net10.0/Kestova.Bench.dll
clock=(--clock 2026-03-10T08:00:00Z --zone Europe/Berlin --seed 1)
echo quit > "$work/quit.txt"

# A data folder of the played game, with that many values written beside it (none: the small store).
seeded() {
  local dir=$work/$1
  mkdir -p "$dir"
  cp tests/Playthrough/fixtures/travelling.json "$dir/settings.json"
  dotnet "$new_player" --data-dir "$dir" "${clock[@]}" --script "$work/quit.txt" > /dev/null 2>&1
  [ "$2" -gt 0 ] && dotnet "$bench" seed-values "$dir" "$2"
  echo "$dir"
}

echo "writing the saves ..." >&2
small=$(seeded small 0)
large=$(seeded large 100000)
dump=$(seeded dump 220000)

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# The median peak in KiB of a start of the player on a fresh copy of the folder, and the median time in seconds
# and peak in KiB of a dump of it.
start_peak() {
  local player=$1 folder=$2
  for _ in $(seq 1 "$runs"); do
    rm -rf "$work/run" && cp -r "$folder" "$work/run"
    /usr/bin/time -f %M -o "$work/measured" dotnet "$player" --data-dir "$work/run" "${clock[@]}" --script "$work/quit.txt" > /dev/null 2>&1
    cat "$work/measured"
  done | median
}

dump_cost() {
  local player=$1 folder=$2 times=() peaks=()
  for _ in $(seq 1 "$runs"); do
    rm -rf "$work/run" && cp -r "$folder" "$work/run"
    /usr/bin/time -f '%e %M' -o "$work/measured" dotnet "$player" --data-dir "$work/run" --dump-settings > /dev/null 2> "$work/told"
    [ -s "$work/told" ] && { echo "the dump told: $(cat "$work/told")" >&2; exit 1; }
    read -r seconds kib < "$work/measured"
    times+=("$seconds") peaks+=("$kib")
  done
  echo "$(printf '%s\n' "${times[@]}" | median) $(printf '%s\n' "${peaks[@]}" | median)"
}

large_mib=$(du -m --apparent-size "$large/settings.db" | cut -f1)
dump_mb=$(awk -v b="$(stat -c %s "$dump/settings.db")" 'BEGIN { printf "%.0f", b / 1e6 }')
declare -A peak_small peak_large dump_seconds dump_peak
for build in new old; do
  player=${build}_player
  echo "measuring $build ..." >&2
  peak_small[$build]=$(start_peak "${!player}" "$small")
  peak_large[$build]=$(start_peak "${!player}" "$large")
  read -r dump_seconds[$build] dump_peak[$build] <<< "$(dump_cost "${!player}" "$dump")"
done

for build in new old; do
  name=$([ "$build" = new ] && echo "this tree" || echo "$old")
  awk -v name="$name" -v s="${peak_small[$build]}" -v l="${peak_large[$build]}" -v f="$large_mib" -v t="${dump_seconds[$build]}" -v d="${dump_peak[$build]}" -v mb="$dump_mb" 'BEGIN {
    printf "%-10s start: small store %.1f MiB, 100,000 values (%d MiB) %.1f MiB: %.1f MiB above, %.2f times the file; dump of %d MB: %.2f s, %.1f MiB\n",
           name, s / 1024, f, l / 1024, (l - s) / 1024, (l - s) / 1024 / f, mb, t, d / 1024 }'
done
awk -v ln="${peak_large[new]}" -v sn="${peak_small[new]}" -v lo="${peak_large[old]}" -v so="${peak_small[old]}" \
    -v tn="${dump_seconds[new]}" -v to="${dump_seconds[old]}" -v dn="${dump_peak[new]}" -v do_="${dump_peak[old]}" 'BEGIN {
  printf "this tree against %s: start above the small store %.2f times; dump time %.2f times, dump peak %.2f times\n", "'"$old"'", (ln - sn) / (lo - so), tn / to, dn / do_ }'

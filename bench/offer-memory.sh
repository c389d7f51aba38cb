#!/usr/bin/env bash
# Peak memory (maximum resident set) of a player's process that leaves the Free gold offer open through a long
# wait, beside the same wait with no offer open: the offer asks the ad service every frame whether a video is
# ready, so what its asks leave behind shows as the difference, and a longer wait shows whether it grows.
#
#   bash bench/offer-memory.sh [HOURS...]        (default 1 4: hours of frames, each a run of its own)
set -euo pipefail
cd "$(dirname "$0")/.."
hours=("$@")
[ ${#hours[@]} -eq 0 ] && hours=(1 4)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Kestova.Player -c Release --nologo -v quiet >&2
player=src/Kestova.Player/bin/Release/net10.0/Kestova.Player.dll
clock=(--clock 2026-03-10T08:00:00Z --zone Europe/Berlin --seed 1)

# The peak in KiB of a run that waits that many hours of frames, with the offer open or not.
peak_kib() {
  local name=$1-$2 dir=$work/data-$1-$2
  mkdir -p "$dir"
  cp tests/Playthrough/fixtures/home.json "$dir/settings.json"
  if [ "$2" = open ]; then printf 'wait 3\ntap "Free gold"\n' > "$work/$name.txt"; else printf 'wait 3\n' > "$work/$name.txt"; fi
  printf 'wait %d\nquit\n' $(($1 * 3600)) >> "$work/$name.txt"
  /usr/bin/time -f %M -o "$work/peak-$name" dotnet "$player" --data-dir "$dir" "${clock[@]}" --script "$work/$name.txt" > "$work/print-$name" 2> "$work/errors-$name"
  if [ "$2" = open ]; then grep -q 'FreeGetCurrencyPopup/Panel/GetBtn' "$work/print-$name" || { echo "the offer did not open" >&2; exit 1; }; fi
  cat "$work/peak-$name"
}

for h in "${hours[@]}"; do
  closed=$(peak_kib "$h" closed)
  open=$(peak_kib "$h" open)
  awk -v h="$h" -v c="$closed" -v o="$open" 'BEGIN {
    printf "peak RSS, %d h of frames: no offer %.1f MiB; the Free gold offer open %.1f MiB (%+.1f MiB)\n", h, c / 1024, o / 1024, (o - c) / 1024 }'
done

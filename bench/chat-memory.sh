#!/usr/bin/env bash
# Peak memory (maximum resident set) of a player's process that opens the phone chat on a long conversation,
# beside the same with no conversation in the same run: a data folder is made from the travelling pet's saved
# game, the conversation is written into it as an earlier version left it (one record per message, the id list
# in one piece), a first run opens it once (as the first start after an update does), and a second run, the
# one measured, starts, opens the phone chat and quits.
#
#   bash bench/chat-memory.sh [MESSAGES]        (default 100000)
set -euo pipefail
cd "$(dirname "$0")/.."
messages=${1:-100000}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Kestova.Player -c Release --nologo -v quiet >&2
dotnet build bench/Kestova.Bench -c Release --nologo -v quiet >&2
player=src/Kestova.Player/bin/Release/net10.0/Kestova.Player.dll
bench=bench/Kestova.Bench/bin/Release/net10.0/Kestova.Bench.dll
clock=(--clock 2026-03-10T08:00:00Z --zone Europe/Berlin --seed 1)
echo quit > "$work/quit.txt"
printf 'wait 3\ntap Phone\nwait 1\ntap Chat\nwait 2\nquit\n' > "$work/chat.txt"

peak_kib() {
  local dir=$work/data-$1
  mkdir -p "$dir"
  cp tests/Playthrough/fixtures/travelling.json "$dir/settings.json"
  dotnet "$player" --data-dir "$dir" "${clock[@]}" --script "$work/quit.txt" > /dev/null
  [ "$1" -gt 0 ] && dotnet "$bench" seed-chat "$dir" "$1"
  dotnet "$player" --data-dir "$dir" "${clock[@]}" --script "$work/quit.txt" > /dev/null
  /usr/bin/time -f %M -o "$work/peak-$1" dotnet "$player" --data-dir "$dir" "${clock[@]}" --script "$work/chat.txt" > "$work/print-$1"
  grep -q 'Write a message' "$work/print-$1" || { echo "the phone chat did not open with $1 messages" >&2; exit 1; }
  cat "$work/peak-$1"
}

none=$(peak_kib 0)
many=$(peak_kib "$messages")
awk -v n="$none" -v m="$many" -v c="$messages" 'BEGIN {
  printf "peak RSS, phone chat open: no messages %.1f MiB; %d messages %.1f MiB (%.0f bytes a message)\n", n / 1024, c, m / 1024, (m - n) * 1024 / c }'

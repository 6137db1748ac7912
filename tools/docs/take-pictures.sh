#!/bin/sh
# Takes the guide's pictures with the player's own window under a virtual display: the download prompt of a
# first start, then the sample game's play-through at its title, island, chat and shop steps.
# Run from the checkout: sh tools/docs/take-pictures.sh   (needs xvfb-run)
set -e
out="docs/images"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
dotnet build src/Emberveil.Player -v q -nologo >/dev/null
player="dotnet run --no-build --project src/Emberveil.Player --"
screen="-screen 0 1334x750x24"

# nobody answers the prompt: the window stays on it until the seconds are up
xvfb-run -a -s "$screen" $player --data-dir "$work/prompt" --exit-after seconds:8 \
    --screenshot-in None "$work/loading-prompt.png" >/dev/null

xvfb-run -a -s "$screen" $player --data-dir "$work/play" --answer confirm --sdk-sim android \
    --set SamplePlayThrough=true \
    --screenshot-in UnZip "$work/loading-unzip.png" \
    --screenshot-at-step title "$work/title.png" --screenshot-at-step voyage "$work/island.png" \
    --screenshot-at-step chat "$work/chat.png" --screenshot-at-step pay "$work/shop.png" >/dev/null

for picture in "$work"/*.png; do
    cp "$picture" "$out/"
    echo "$out/$(basename "$picture")"
done

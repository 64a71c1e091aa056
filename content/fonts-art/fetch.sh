#!/usr/bin/env bash
# One-off: copies the rounded font the art step draws letters with, so the build never reads system fonts.
set -euo pipefail
cd "$(dirname "$0")"
apt-get install -y -qq fonts-quicksand >/dev/null
cp /usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf .
cp /usr/share/doc/fonts-quicksand/copyright Quicksand-LICENSE.txt

#!/usr/bin/env bash
# Rebuilds game/content/Sprites from the catalogue in src/, with Debian's librsvg and the npm
# packages pinned in package-lock.json. Pass --sheet to also write a contact sheet to /tmp.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v rsvg-convert >/dev/null; then
  echo "rsvg-convert is missing: apt-get install -y librsvg2-bin" >&2
  exit 1
fi
npm ci --no-audit --no-fund --silent
node src/build.mjs
if [[ "${1:-}" == "--sheet" ]]; then node src/sheet.mjs "${2:-/tmp/velmora-sprites-sheet.png}"; fi

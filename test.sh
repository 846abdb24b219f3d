#!/usr/bin/env bash
# The whole test suite; window tests get a virtual display when no real one is there.
set -euo pipefail
cd "$(dirname "$0")"
export SDL_VIDEODRIVER=x11 SDL_AUDIODRIVER=dummy ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Game.slnx -c Release "$@"
fi
exec dotnet test Game.slnx -c Release "$@"

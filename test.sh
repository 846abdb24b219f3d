#!/usr/bin/env bash
# The whole test suite. Without a display the window tests run under a virtual one; what that needs is installed
# when it is missing and this user may install, and otherwise one line says what to install.
set -euo pipefail
cd "$(dirname "$0")"
export SDL_VIDEODRIVER=x11 SDL_AUDIODRIVER=dummy ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"

window_packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)

missing_window_packages() {
  if command -v dpkg >/dev/null 2>&1; then
    for pkg in "${window_packages[@]}"; do
      dpkg -s "$pkg" >/dev/null 2>&1 || echo "$pkg"
    done
  elif ! command -v xvfb-run >/dev/null 2>&1; then
    echo "xvfb-run"
  fi
}

install_window_packages() {
  local sudo=()
  [ "$(id -u)" -eq 0 ] || sudo=(sudo -n)
  command -v apt-get >/dev/null 2>&1 || return 1
  [ ${#sudo[@]} -eq 0 ] || "${sudo[@]}" true 2>/dev/null || return 1
  "${sudo[@]}" apt-get update -qq >/dev/null 2>&1 &&
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null 2>&1
}

if [ -z "${DISPLAY:-}" ]; then
  mapfile -t need < <(missing_window_packages)
  if [ ${#need[@]} -gt 0 ] && ! install_window_packages "${need[@]}"; then
    if command -v apt-get >/dev/null 2>&1; then
      echo "test.sh: the window tests need a virtual display: run 'sudo apt-get install ${need[*]}' or set DISPLAY." >&2
    else
      echo "test.sh: the window tests need a virtual display: install Xvfb (xvfb-run) and Mesa's OpenGL libraries, or set DISPLAY." >&2
    fi
    exit 1
  fi
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Game.slnx -c Release "$@"
fi
exec dotnet test Game.slnx -c Release "$@"

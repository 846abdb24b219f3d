#!/usr/bin/env bash
# The whole test suite. The window tests need Xvfb and Mesa's OpenGL libraries: they are installed when missing and
# this user may install, and otherwise one line says what to install. Without a display the tests run under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
export SDL_VIDEODRIVER=x11 SDL_AUDIODRIVER=dummy ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"

window_packages=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri)

missing_window_packages() {
  if command -v dpkg >/dev/null 2>&1; then
    for pkg in "${window_packages[@]}"; do
      dpkg -s "$pkg" >/dev/null 2>&1 || echo "$pkg"
    done
  else
    command -v Xvfb >/dev/null 2>&1 || echo "Xvfb"
    command -v xvfb-run >/dev/null 2>&1 || echo "xvfb-run"
  fi
}

install_window_packages() {
  local sudo=()
  [ "$(id -u)" -eq 0 ] || sudo=(sudo -n)
  command -v apt-get >/dev/null 2>&1 || return 1
  [ ${#sudo[@]} -eq 0 ] || "${sudo[@]}" true 2>/dev/null || return 1
  echo "test.sh: installing $* with apt-get: the window tests draw on a virtual display (Xvfb) with Mesa's OpenGL." >&2
  "${sudo[@]}" apt-get update -qq >/dev/null 2>&1 &&
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null 2>&1
}

mapfile -t need < <(missing_window_packages)
if [ ${#need[@]} -gt 0 ] && ! install_window_packages "${need[@]}"; then
  if command -v apt-get >/dev/null 2>&1; then
    install="run 'sudo apt-get install ${need[*]}'"
  else
    install="install Xvfb (xvfb-run) and Mesa's OpenGL libraries"
  fi
  if [ -z "${DISPLAY:-}" ]; then
    echo "test.sh: the window tests need a virtual display: $install, or set DISPLAY." >&2
    exit 1
  fi
  echo "test.sh: the test of a lost X display needs Xvfb and is skipped: $install." >&2
fi

if [ -z "${DISPLAY:-}" ]; then
  # Tall enough that the 540x960 window opens at its own size rather than scaled down to fit.
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Game.slnx -c Release "$@"
fi
exec dotnet test Game.slnx -c Release "$@"

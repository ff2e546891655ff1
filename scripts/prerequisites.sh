# Shared by ./play, ./test and .ci/run: installs what a fresh Debian machine lacks.
# Debian packages are installed when running as root; otherwise the one line to run is printed.

KHIABAN_DEBIAN_PACKAGES=(xvfb xauth fonts-noto-core fonts-dejavu-core fontconfig libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2)
# Only the tests need these: sox makes the sound files the audio tests play; libxtst6 presses keys in a window;
# unicode-data holds Unicode's own bidi test files (and the data scripts/generate-bidi-data.py reads).
# pulseaudio (with parec in pulseaudio-utils) gives the sound tests a null sink to record the game from;
# dbus and its session configuration give the notification tests a private session bus.
KHIABAN_TEST_PACKAGES=(sox libsox-fmt-base libxtst6 unicode-data pulseaudio pulseaudio-utils dbus dbus-session-bus-common)

missing_debian_packages() {
  local wanted=("${KHIABAN_DEBIAN_PACKAGES[@]}")
  [[ "${1:-}" == test ]] && wanted+=("${KHIABAN_TEST_PACKAGES[@]}")
  # One query for all of them; a package dpkg has never heard of is missing too.
  local installed
  installed=$(dpkg-query -W -f='${Package} ${Status}\n' "${wanted[@]}" 2>/dev/null | awk '/install ok installed/ { print $1 }')
  local missing=()
  for p in "${wanted[@]}"; do
    grep -qx "$p" <<<"$installed" || missing+=("$p")
  done
  echo "${missing[@]}"
}

# ensure_prerequisites [test|play] [no-restore]: the second word skips the NuGet restore (nothing to build).
ensure_prerequisites() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK is missing: see https://learn.microsoft.com/dotnet/core/install/linux-debian"
    return 1
  fi
  if command -v dpkg-query >/dev/null; then
    local missing
    missing=$(missing_debian_packages "${1:-}")
    if [[ -n "$missing" ]]; then
      if [[ $(id -u) -eq 0 ]]; then
        echo "Installing Debian packages: $missing"
        DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null &&
          DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $missing >/dev/null ||
          { echo "apt-get could not install: $missing"; return 1; }
      else
        echo "Missing Debian packages. Run: sudo apt-get install -y $missing"
        return 1
      fi
    fi
  fi
  [[ "${2:-}" == no-restore ]] && return 0
  dotnet restore Khiaban.sln -nologo -v quiet >/dev/null || { echo "NuGet restore failed"; dotnet restore Khiaban.sln -nologo; return 1; }
}

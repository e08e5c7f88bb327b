#!/bin/sh
# Cold start as a person sees it, windowed under Xvfb: seconds from process start to the first frame of a
# bare raylib window, to the game's first frame (the title), to the loading screen with its bar and to the
# game scene. Usage: bench/coldstart/run.sh [runs]
set -e
cd "$(dirname "$0")/../.."
runs=${1:-3}
rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
dotnet publish src/Desktop -c Release -r "$rid" --self-contained false -v q -o src/Desktop/bin/Release/publish >/dev/null
tmp=$(mktemp -d)
mkdir -p "$tmp/bare"
cp bench/coldstart/BareWindow.cs "$tmp/bare/Program.cs"
ver=$(grep -o '<RaylibVersion>[^<]*' Directory.Build.props | cut -d'>' -f2)
cat > "$tmp/bare/bare.csproj" <<P
<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
<ItemGroup><PackageReference Include="Raylib-cs" Version="$ver" /></ItemGroup></Project>
P
dotnet build "$tmp/bare" -c Release -v q -o "$tmp/bare/out" >/dev/null
game=src/Desktop/bin/Release/publish/shadowstrike
i=0
while [ $i -lt "$runs" ]; do
  i=$((i+1))
  bare=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$tmp/bare/out/bare" | grep bare-first-frame | cut -d' ' -f2)
  out=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --data-dir "$tmp/data$i" --frames 200 2>&1)
  first=$(echo "$out" | grep 'First frame drawn' | awk '{print $4}')
  shown=$(echo "$out" | grep 'Loading screen shown' | awk '{print $4}')
  active=$(echo "$out" | grep 'Game scene active' | awk '{print $4}')
  echo "run $i: bare window $bare s; game first frame (title) $first ms; loading bar $shown ms; game scene $active ms"
done
rm -rf "$tmp"

#!/usr/bin/perl
# Prints the newest macOS version that any of the given 64-bit Mach-O files asks for (its
# LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX "minos"), as "MAJOR.MINOR". Files that are not
# Mach-O are passed over; with none at all it prints nothing and exits 1.
use strict;
use warnings;

my ($best_major, $best_minor) = (-1, -1);
for my $path (@ARGV) {
    next unless -f $path;
    open(my $f, '<:raw', $path) or next;
    local $/;
    my $d = <$f>;
    close $f;
    next if length($d) < 32 || unpack('V', $d) != 0xfeedfacf;
    my $ncmds = unpack('V', substr($d, 16, 4));
    my $at = 32;
    for (1 .. $ncmds) {
        last if $at + 8 > length $d;
        my ($cmd, $size) = unpack('VV', substr($d, $at, 8));
        my $version;
        $version = unpack('V', substr($d, $at + 12, 4)) if $cmd == 0x32;    # LC_BUILD_VERSION: platform, minos
        $version = unpack('V', substr($d, $at + 8, 4)) if $cmd == 0x24;     # LC_VERSION_MIN_MACOSX: version
        if (defined $version) {
            my ($major, $minor) = ($version >> 16, ($version >> 8) & 0xff);
            ($best_major, $best_minor) = ($major, $minor)
                if $major > $best_major || ($major == $best_major && $minor > $best_minor);
        }
        last if $size <= 0;
        $at += $size;
    }
}
exit 1 if $best_major < 0;
print "$best_major.$best_minor\n";

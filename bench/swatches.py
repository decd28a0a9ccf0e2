#!/usr/bin/python3
"""A sheet of swatch pairs CIELAB Delta E 1976 2, 3, 4, 5, 6 and 8 apart (lighter, and warmer), on
dark, green, brown, sky, skin, red and leaf colours, drawn as palette buttons on the game's
background: for choosing the least distance between two colours of a photo level by eye.
  bench/swatches.py OUT.png   (needs python3-pil)"""
import sys
from PIL import Image, ImageDraw
import math
def lab(c):
    def lin(v):
        v/=255; return v/12.92 if v<=0.04045 else ((v+0.055)/1.055)**2.4
    r,g,b=(lin(v) for v in c)
    x=(0.4124564*r+0.3575761*g+0.1804375*b)/0.95047; y=0.2126729*r+0.7151522*g+0.0721750*b; z=(0.0193339*r+0.1191920*g+0.9503041*b)/1.08883
    f=lambda t: t**(1/3) if t>216/24389 else (24389/27*t+16)/116
    return (116*f(y)-16,500*(f(x)-f(y)),200*(f(y)-f(z)))
bases=[(28,28,30),(30,45,25),(140,100,60),(175,205,235),(228,190,160),(200,40,35),(60,110,60)]
des=[2,3,4,5,6,8]
# find neighbours by search: move towards white-ish direction along RGB mixing in a hue-preserving way: scale brightness
def at(base,de,mode):
    best=None
    for t in [i/400 for i in range(1,400)]:
        if mode==0: c=tuple(min(255,round(v+(255-v)*t*0.5+ t*40)) for v in base)  # lighter
        else: c=(min(255,round(base[0]+t*120)),base[1],max(0,round(base[2]-t*60)))  # warmer
        d=math.dist(lab(base),lab(c))
        if d>=de: return c
    return None
W=110; img=Image.new("RGB",(60+len(des)*(2*W+30),40+len(bases)*2*(W//2+20)),(250,246,238))
d=ImageDraw.Draw(img)
for j,de in enumerate(des): d.text((60+j*(2*W+30)+W-20,10),f"dE {de}",fill=(0,0,0))
y=40
for b in bases:
  for mode in (0,1):
    for j,de in enumerate(des):
        c=at(b,de,mode); x=60+j*(2*W+30)
        d.rounded_rectangle([x,y,x+W-6,y+W//2],8,fill=b); d.rounded_rectangle([x+W,y,x+2*W-6,y+W//2],8,fill=c)
    y+=W//2+20
img.save(sys.argv[1] if len(sys.argv) > 1 else "swatches.png")
